using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Plummet.Server.Daily;

/// <summary>What a daily ticket says: whose attempt it is, its day and that day's seed, its one-time number and its issue.</summary>
internal sealed record DailyClaims(long AccountId, DateOnly Day, ulong Seed, byte[] Nonce, DateTimeOffset Issued)
{
    /// <summary>The same ticket as the shared ticket ledger keeps it (its first arrival, whether it is spent).</summary>
    public TicketClaims AsTicket() => new(AccountId, Seed, Nonce, Issued);
}

/// <summary>
/// Daily tickets: one per attempt, bound to the account, the day and the day's seed, signed with
/// a key of their own, so a main-game ticket never passes for a daily one nor the reverse.
/// </summary>
internal sealed class DailyTickets
{
    private const byte Kind = 3;
    private const int BodyLength = 1 + 8 + 4 + 8 + 16 + 8;

    private readonly byte[] key;
    private readonly TimeProvider clock;

    public DailyTickets(byte[] tokenKey, TimeProvider clock)
    {
        key = HMACSHA256.HashData(tokenKey, Encoding.ASCII.GetBytes("plummet daily tickets"));
        this.clock = clock;
    }

    public (string Ticket, DailyClaims Claims) Issue(long accountId, DateOnly day, ulong seed)
    {
        var claims = new DailyClaims(accountId, day, seed, RandomNumberGenerator.GetBytes(16),
            DateTimeOffset.FromUnixTimeMilliseconds(clock.GetUtcNow().ToUnixTimeMilliseconds()));
        byte[] body = new byte[BodyLength];
        body[0] = Kind;
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(1), accountId);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(9), day.DayNumber);
        BinaryPrimitives.WriteUInt64BigEndian(body.AsSpan(13), seed);
        claims.Nonce.CopyTo(body.AsSpan(21));
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(37), claims.Issued.ToUnixTimeMilliseconds());
        return (SignedTicket.Seal(key, body), claims);
    }

    /// <summary>What a genuine daily ticket says, or null for any other text.</summary>
    public DailyClaims? Check(string? ticket)
    {
        if (SignedTicket.Open(key, ticket, Kind, BodyLength) is not byte[] body)
        {
            return null;
        }
        int dayNumber = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(9));
        if (dayNumber < DateOnly.MinValue.DayNumber || dayNumber > DateOnly.MaxValue.DayNumber)
        {
            return null;
        }
        return new DailyClaims(BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(1)), DateOnly.FromDayNumber(dayNumber),
            BinaryPrimitives.ReadUInt64BigEndian(body.AsSpan(13)), body[21..37],
            DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(37))));
    }
}
