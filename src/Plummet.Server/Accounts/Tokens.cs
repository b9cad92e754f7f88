using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Plummet.Server;

/// <summary>
/// Sign-in tokens: an account, an expiry and the moment of the sign-in with the secret, signed
/// with HMAC-SHA256. Any server holding the key checks one without a database look-up, so several
/// servers share sign-ins without sharing memory. A token is renewed only while it is valid, and
/// never past <c>signInLifetime</c> from the sign-in: a stolen token dies with it.
/// </summary>
internal sealed class Tokens(byte[] key, TimeProvider clock, TimeSpan lifetime, TimeSpan signInLifetime)
{
    private const byte Kind = 3;
    private const int BodyLength = 25;

    public TimeSpan Lifetime => lifetime;

    /// <summary>A token for a sign-in with the secret, made now.</summary>
    public (string Token, DateTimeOffset Expires) Issue(long accountId) => Issue(accountId, clock.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>A new token for a valid one, or null when the sign-in it belongs to is older than its lifetime.</summary>
    public (string Token, DateTimeOffset Expires)? Renew(string? token)
    {
        if (Read(token) is not (long account, long signedIn))
        {
            return null;
        }
        return clock.GetUtcNow().ToUnixTimeSeconds() - signedIn < (long)signInLifetime.TotalSeconds ? Issue(account, signedIn) : null;
    }

    private (string Token, DateTimeOffset Expires) Issue(long accountId, long signedIn)
    {
        DateTimeOffset expires = clock.GetUtcNow() + lifetime;
        DateTimeOffset end = DateTimeOffset.FromUnixTimeSeconds(signedIn) + signInLifetime;
        if (expires > end)
        {
            expires = end;
        }
        byte[] body = new byte[BodyLength];
        body[0] = Kind;
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(1), accountId);
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(9), expires.ToUnixTimeSeconds());
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(17), signedIn);
        byte[] mac = HMACSHA256.HashData(key, body);
        return (Base64Url(body) + "." + Base64Url(mac), expires);
    }

    /// <summary>The signed-in account, or null for a token that is forged, damaged or expired.</summary>
    public long? Check(string? token) => Read(token)?.Account;

    private (long Account, long SignedIn)? Read(string? token)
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
        if (body is not { Length: BodyLength } || body[0] != Kind || mac == null
            || !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, body)))
        {
            return null;
        }
        long expires = BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(9));
        return clock.GetUtcNow().ToUnixTimeSeconds() < expires
            ? (BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(1)), BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(17)))
            : null;
    }

    /// <summary>The account of a request's bearer token.</summary>
    public long? FromRequest(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        return header != null && header.StartsWith("Bearer ", StringComparison.Ordinal) ? Check(header[7..]) : null;
    }

    public static string AccountClaim(long id) => id.ToString(CultureInfo.InvariantCulture);

    public static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string s)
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
