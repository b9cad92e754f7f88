using System.Security.Cryptography;

namespace Plummet.Server;

/// <summary>
/// An account's secret: 32 random bytes made by the server. Only its SHA-256 is stored. A slow
/// password hash buys nothing here: 256 random bits cannot be guessed from their hash, so a
/// single fast hash keeps a stolen table useless and the sign-in a single index look-up.
/// </summary>
internal static class Secrets
{
    public const int Bytes = 32;

    public static byte[] New() => RandomNumberGenerator.GetBytes(Bytes);

    public static byte[] Hash(ReadOnlySpan<byte> secret) => SHA256.HashData(secret);

    /// <summary>The secret as the client sent it, or null when it is not one.</summary>
    public static byte[]? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64)
        {
            return null;
        }
        try
        {
            byte[] b = Convert.FromBase64String(text);
            return b.Length == Bytes ? b : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
