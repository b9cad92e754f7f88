using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Plummet.Server.Daily;

/// <summary>
/// Each UTC day's seed: a keyed hash of the date under the server's daily secret, so a day's
/// board is the same for every player and server, and nobody outside learns a seed before its day.
/// </summary>
internal sealed class DailySeeds(byte[] secret, TimeProvider clock)
{
    public const string SecretFile = "daily-secret";

    private const int SecretBytes = 32;

    public DateOnly Today => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>The seed of a day; only today's and earlier days' are ever handed out.</summary>
    public ulong SeedOf(DateOnly day) =>
        BinaryPrimitives.ReadUInt64BigEndian(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes("plummet daily " + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>When runs of a day stop being ranked: its end plus the grace.</summary>
    public static DateTimeOffset Closes(DateOnly day, TimeSpan grace) => new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) + grace;

    /// <summary>The configured secret, or the one kept in the data folder, made there on first start.</summary>
    public static byte[] LoadSecret(DailyOptions options, string folder)
    {
        if (options.Secret is { Length: > 0 } configured)
        {
            byte[] key = Convert.FromBase64String(configured);
            return key.Length >= SecretBytes ? key : throw new InvalidOperationException("Plummet:Daily:Secret must hold at least 32 bytes (base64)");
        }
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, SecretFile);
        try
        {
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                // Owner-only from its first byte: never a moment when others could read it.
                create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            byte[] fresh = RandomNumberGenerator.GetBytes(SecretBytes);
            using (var f = new FileStream(path, create))
            {
                f.Write(fresh);
                f.Flush(flushToDisk: true);
            }
            return fresh;
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            // Made before (or by a server starting beside this one): read it as it is.
        }
        return ReadSecret(path);
    }

    // A file that is not what this server wrote stops the start: it is never written over, since
    // a new secret would change today's board under the players' feet.
    private static byte[] ReadSecret(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            throw new InvalidOperationException($"{path} is not a regular file; remove it, or set Plummet:Daily:Secret");
        }
        if (!OperatingSystem.IsWindows() && (info.UnixFileMode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
        {
            throw new InvalidOperationException($"{path} can be read or written by others than its owner; make it owner-only (chmod 600)");
        }
        if (info.Length != SecretBytes)
        {
            throw new InvalidOperationException($"{path} does not hold a daily secret ({info.Length} bytes, not {SecretBytes}); it was kept as it is");
        }
        using var f = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Options = FileOptions.None });
        byte[] secret = new byte[SecretBytes];
        f.ReadExactly(secret);
        return secret;
    }
}
