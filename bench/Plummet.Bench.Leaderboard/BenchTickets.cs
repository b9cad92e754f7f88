using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Plummet.Bench.Leaderboard;

/// <summary>
/// Run tickets the bench deals itself, as a second server holding the same key would: the bench's
/// runs are recorded ahead, so each is given a ticket for its seed, issued ten minutes ago (the
/// runs' game time then fits). The key is the one bench/leaderboard.sh gives the server.
/// </summary>
internal static class BenchTickets
{
    public const string KeyVariable = "PLUMMET_BENCH_TOKEN_KEY";

    private static readonly byte[] Key = HMACSHA256.HashData(
        Convert.FromBase64String(Environment.GetEnvironmentVariable(KeyVariable) ?? throw new InvalidOperationException(KeyVariable + " is not set")),
        Encoding.ASCII.GetBytes("plummet run tickets"));

    public static string Deal(long accountId, ulong seed)
    {
        byte[] body = new byte[41];
        body[0] = 2;
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(1), accountId);
        BinaryPrimitives.WriteUInt64BigEndian(body.AsSpan(9), seed);
        RandomNumberGenerator.Fill(body.AsSpan(17, 16));
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(33), DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeMilliseconds());
        return Url(body) + "." + Url(HMACSHA256.HashData(Key, body));
    }

    private static string Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
