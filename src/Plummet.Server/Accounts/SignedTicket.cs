using System.Security.Cryptography;

namespace Plummet.Server;

/// <summary>
/// The envelope every ticket travels in: its body, a dot, and the body's HMAC under the ticket
/// kind's own key, both in base64url. The body's first byte names the kind.
/// </summary>
internal static class SignedTicket
{
    // Far above any real ticket, so a check never decodes a long header.
    private const int MaxLength = 160;

    public static string Seal(byte[] key, byte[] body) => Tokens.Base64Url(body) + "." + Tokens.Base64Url(HMACSHA256.HashData(key, body));

    /// <summary>The body of a genuine ticket of this kind and length, or null for any other text.</summary>
    public static byte[]? Open(byte[] key, string? ticket, byte kind, int length)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > MaxLength)
        {
            return null;
        }
        int dot = ticket.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
        {
            return null;
        }
        byte[]? body = Tokens.FromBase64Url(ticket[..dot]);
        byte[]? mac = Tokens.FromBase64Url(ticket[(dot + 1)..]);
        if (body == null || body.Length != length || body[0] != kind || mac == null
            || !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, body)))
        {
            return null;
        }
        return body;
    }
}
