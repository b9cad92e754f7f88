using Plummet.Server.Data;

namespace Plummet.Server;

internal static class TokenKey
{
    /// <summary>The configured key, or else the one the database keeps for every server that shares it.</summary>
    public static byte[] Load(ServerOptions options, Store store)
    {
        if (options.TokenKey is { Length: > 0 } configured)
        {
            byte[] key = Convert.FromBase64String(configured);
            return key.Length >= 32 ? key : throw new InvalidOperationException("Plummet:TokenKey must hold at least 32 bytes (base64)");
        }
        return store.TokenKeyAsync(CancellationToken.None).GetAwaiter().GetResult();
    }
}

/// <summary>The key read once at start, shared by sign-in tokens and run tickets.</summary>
internal sealed record TokenKeyHolder(byte[] Key);
