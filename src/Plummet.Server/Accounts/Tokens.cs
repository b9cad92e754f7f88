using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Plummet.Server;

/// <summary>
/// Sign-in tokens: an account and an expiry signed with HMAC-SHA256. Any server holding the key
/// checks one without a database look-up, so several servers share sign-ins without sharing memory.
/// </summary>
internal sealed class Tokens(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    public TimeSpan Lifetime => lifetime;

    public (string Token, DateTimeOffset Expires) Issue(long accountId)
    {
        DateTimeOffset expires = clock.GetUtcNow() + lifetime;
        byte[] body = new byte[17];
        body[0] = 1;
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(1), accountId);
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(9), expires.ToUnixTimeSeconds());
        byte[] mac = HMACSHA256.HashData(key, body);
        return (Base64Url(body) + "." + Base64Url(mac), expires);
    }

    /// <summary>The signed-in account, or null for a token that is forged, damaged or expired.</summary>
    public long? Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            return null;
        }
        int dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            return null;
        }
        byte[]? body = FromBase64Url(token[..dot]);
        byte[]? mac = FromBase64Url(token[(dot + 1)..]);
        if (body is not { Length: 17 } || body[0] != 1 || mac == null
            || !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, body)))
        {
            return null;
        }
        long expires = BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(9));
        return clock.GetUtcNow().ToUnixTimeSeconds() < expires ? BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(1)) : null;
    }

    /// <summary>The account of a request's bearer token.</summary>
    public long? FromRequest(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        return header != null && header.StartsWith("Bearer ", StringComparison.Ordinal) ? Check(header[7..]) : null;
    }

    public static string AccountClaim(long id) => id.ToString(CultureInfo.InvariantCulture);

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string s)
    {
        string t = s.Replace('-', '+').Replace('_', '/');
        t = t.PadRight(t.Length + (4 - t.Length % 4) % 4, '=');
        try
        {
            return Convert.FromBase64String(t);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
