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

    public string? Read()
    {
        try
        {
            string text = File.ReadAllText(Path).Trim();
            return text.Length is > 0 and < 100 ? text : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Writes the secret to a fresh file readable by the user alone, then renames it into place.</summary>
    public void Write(string secret)
    {
        string temp = Path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var f = new FileStream(temp, options))
        {
            f.Write(Encoding.ASCII.GetBytes(secret));
            f.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.Move(temp, Path, overwrite: true);
    }
}
