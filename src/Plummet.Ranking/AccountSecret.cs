using System.Security.Cryptography;
using System.Text;

namespace Plummet.Ranking;

/// <summary>
/// The random secret that is this machine's account on one leaderboard server, in a file of the
/// data folder that only the user can read. Losing it means a new account.
/// </summary>
internal sealed class AccountSecret(string dataFolder, string address)
{
    public string Path { get; } = System.IO.Path.Combine(dataFolder,
        "leaderboard-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..12] + ".secret");

    /// <summary>The server's secrets: 32 random bytes in base64.</summary>
    public const int SecretBytes = 32;

    /// <summary>Far more than a secret of the server's form takes.</summary>
    private const int MaxFileBytes = 1024;

    public static bool IsSecret(string? text)
    {
        Span<byte> bytes = stackalloc byte[SecretBytes + 3];
        return text is { Length: > 0 and <= 64 } && Convert.TryFromBase64String(text, bytes, out int n) && n == SecretBytes;
    }

    /// <summary>
    /// The secret, or null when there is none yet. A file that cannot be read now (permission, I/O,
    /// a link or another kind of entry in its place) throws, so the session stays offline rather
    /// than making a new account over the player's own; a damaged one is set aside first, kept for
    /// the player, and then counts as none.
    /// </summary>
    public string? Read()
    {
        Plummet.Game.RegularFile.Entry entry = Plummet.Game.RegularFile.What(Path);
        if (entry == Plummet.Game.RegularFile.Entry.Missing)
        {
            return null;
        }
        if (entry != Plummet.Game.RegularFile.Entry.Plain)
        {
            throw new IOException($"{Path} is not a plain file; the leaderboard stays offline until it is");
        }
        string text;
        try
        {
            text = Plummet.Game.RegularFile.ReadText(Path, MaxFileBytes).Trim();
        }
        catch (InvalidDataException)
        {
            text = "";
        }
        if (IsSecret(text))
        {
            return text;
        }
        Plummet.Game.RegularFile.SetAside(Path, ".damaged");
        return null;
    }

    /// <summary>Writes the secret to a fresh file readable by the user alone, then renames it into place.</summary>
    public void Write(string secret)
    {
        if (!IsSecret(secret))
        {
            throw new InvalidDataException("the secret is not of the leaderboard's form");
        }
        string temp = Path + ".new";
        // A leftover or a planted link goes first; the new file must then be made afresh, never through a link.
        Plummet.Game.RegularFile.RemoveStale(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var f = new FileStream(temp, options))
            {
                f.Write(Encoding.ASCII.GetBytes(secret));
                f.Flush(flushToDisk: true);
                if (!OperatingSystem.IsWindows())
                {
                    // On the open file, not by name: the mode lands on the file just made.
                    File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            Plummet.Game.RegularFile.RemoveStale(temp);
            throw;
        }
    }
}
