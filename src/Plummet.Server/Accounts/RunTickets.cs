using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Plummet.Server;

/// <summary>What a run ticket says: whose run it is, the seed it starts from, its one-time number and when it was issued.</summary>
internal sealed record TicketClaims(long AccountId, ulong Seed, byte[] Nonce, DateTimeOffset Issued);

/// <summary>
/// Run tickets: before a run that may rank, the server deals its seed and a one-time number,
/// binds them to the account and signs them. A run is ranked only from a ticket of its own
/// account, once, and only when it reaches the server within <see cref="Lifetime"/> of the
/// ticket's issue. Any server holding the key checks a ticket without a database look-up.
/// </summary>
internal sealed class RunTickets
{
    private const byte Kind = 2;
    private const int BodyLength = 1 + 8 + 8 + 16 + 8;

    private readonly byte[] key;
    private readonly TimeProvider clock;

    public RunTickets(byte[] tokenKey, TimeProvider clock, TimeSpan lifetime)
    {
        // A key of its own, made from the token key: no sign-in token can pass for a ticket.
        key = HMACSHA256.HashData(tokenKey, Encoding.ASCII.GetBytes("plummet run tickets"));
        this.clock = clock;
        Lifetime = lifetime;
    }

    public TimeSpan Lifetime { get; }

    public (string Ticket, TicketClaims Claims) Issue(long accountId) =>
        Issue(accountId, BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)));

    /// <summary>A ticket dealing a given seed (tests deal the board they recorded).</summary>
    internal (string Ticket, TicketClaims Claims) Issue(long accountId, ulong seed)
    {
        var claims = new TicketClaims(accountId, seed, RandomNumberGenerator.GetBytes(16),
            DateTimeOffset.FromUnixTimeMilliseconds(clock.GetUtcNow().ToUnixTimeMilliseconds()));
        byte[] body = new byte[BodyLength];
        body[0] = Kind;
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(1), accountId);
        BinaryPrimitives.WriteUInt64BigEndian(body.AsSpan(9), claims.Seed);
        claims.Nonce.CopyTo(body.AsSpan(17));
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(33), claims.Issued.ToUnixTimeMilliseconds());
        return (SignedTicket.Seal(key, body), claims);
    }

    /// <summary>What a genuine ticket says, or null for one that is forged or damaged (its age is checked by the caller).</summary>
    public TicketClaims? Check(string? ticket)
    {
        if (SignedTicket.Open(key, ticket, Kind, BodyLength) is not byte[] body)
        {
            return null;
        }
        return new TicketClaims(BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(1)), BinaryPrimitives.ReadUInt64BigEndian(body.AsSpan(9)),
            body[17..33], DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(33))));
    }
}
