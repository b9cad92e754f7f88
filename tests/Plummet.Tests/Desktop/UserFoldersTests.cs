/*
 * Covers where settings, log and saves live, and how files from an older layout are brought
 * across. UserFolders.For picks the folders from the platform, the environment and the home
 * folder; MoveOne carries a single file over; MoveOldFiles makes the folders and moves the
 * settings and the log. The tests go in that order, from pure path choice to single moves on real
 * files to a whole start. Each case works under its own scratch root, which Dispose deletes.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Desktop;

public sealed class UserFoldersTests : IDisposable
{
    private readonly string root = Directory.CreateDirectory(ScratchFolders.Make("plummet-folders-")).FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Config and state are resolved separately: with "/c" set, no state variable and no usable
    /// home, config is "/c/Plummet" while state falls back to "/data". An empty or relative
    /// variable counts as unset, so the third row uses the home folder. A data folder given by the
    /// player, or a system other than Linux, puts all three in "/data" whatever the variables say.
    /// </summary>
    [Theory]
    // own, linux, XDG_CONFIG_HOME, XDG_STATE_HOME, home usable → config, state (relative to the home "/h")
    [InlineData(false, true, null, null, true, "/h/.config/Plummet", "/h/.local/state/Plummet")]
    [InlineData(false, true, "/c", "/s", true, "/c/Plummet", "/s/Plummet")]
    [InlineData(false, true, "", "relative/state", true, "/h/.config/Plummet", "/h/.local/state/Plummet")]
    [InlineData(false, true, null, null, false, "/data", "/data")]
    [InlineData(false, true, "/c", null, false, "/c/Plummet", "/data")]
    [InlineData(true, true, "/c", "/s", true, "/data", "/data")]
    [InlineData(false, false, "/c", "/s", true, "/data", "/data")]
    public void Settings_and_log_follow_the_xdg_folders_on_linux_unless_the_data_folder_was_given(
        bool own, bool linux, string? config, string? state, bool homeUsable, string wantConfig, string wantState)
    {
        string? Env(string name) => name switch
        {
            "XDG_CONFIG_HOME" => config,
            "XDG_STATE_HOME" => state,
            _ => null,
        };
        UserFolders f = UserFolders.For("/data", own, linux, Env, "/h", _ => homeUsable);
        Assert.Equal(("/data", wantConfig, wantState), (f.Data, f.Config, f.State));
    }

    /// <summary>
    /// What stands at the old path before the move. Unreadable is a plain file on disk whose read
    /// is made to fail through a hook.
    /// </summary>
    public enum Old { Missing, Plain, Link, Unreadable, Fifo }

    /// <summary>
    /// Older and Newer compare the file at the new path with the old one, one hour either way.
    /// </summary>
    public enum New { Missing, Older, Newer }

    /// <summary>
    /// The later write time wins and the loser is kept beside its own path under OlderSuffix. With
    /// Plain and Older, "old" takes the new path and "new" becomes the copy there; with Plain and
    /// Newer, "new" stays and the old file is renamed where it was. A link, a pipe or an unreadable
    /// file puts nothing at the new path.
    /// </summary>
    [Theory]
    [InlineData(Old.Missing, New.Missing, null, false, null)]
    [InlineData(Old.Missing, New.Newer, "new", false, null)]
    [InlineData(Old.Plain, New.Missing, "old", false, null)]
    [InlineData(Old.Plain, New.Older, "old", false, "new")]
    [InlineData(Old.Plain, New.Newer, "new", true, null)]
    [InlineData(Old.Link, New.Missing, null, false, null)]
    [InlineData(Old.Unreadable, New.Missing, null, false, null)]
    [InlineData(Old.Fifo, New.Missing, null, false, null)]
    public void An_old_file_moves_once_by_the_saves_rules(Old old, New there, string? wantNew, bool oldKeptAsOlder, string? newKeptAsOlder)
    {
        string from = Path.Combine(Directory.CreateDirectory(Path.Combine(root, "data")).FullName, "settings.json");
        string to = Path.Combine(Directory.CreateDirectory(Path.Combine(root, "config")).FullName, "settings.json");
        string outside = Path.Combine(root, "outside.txt");
        // The link row points here, so unchanged text at the end shows that the move did not write
        // through the link.
        File.WriteAllText(outside, "outside");
        var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        switch (old)
        {
            case Old.Plain or Old.Unreadable:
                File.WriteAllText(from, "old");
                File.SetLastWriteTimeUtc(from, at);
                break;
            case Old.Link:
                File.CreateSymbolicLink(from, outside);
                break;
            case Old.Fifo:
                // Nothing writes to this pipe, so an ordinary blocking read of it would hang the
                // test; the move has to recognise its kind first.
                using (var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [from]) { UseShellExecute = false })!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
        }
        if (there != New.Missing)
        {
            File.WriteAllText(to, "new");
            File.SetLastWriteTimeUtc(to, there == New.Newer ? at.AddHours(1) : at.AddHours(-1));
        }
        var lines = new List<string>();
        if (old == Old.Unreadable)
        {
            // Fails the read without touching permission bits, which root would ignore. The path
            // check leaves reads of other files alone.
            RegularFile.BeforeRead = p =>
            {
                if (p == from)
                {
                    throw new UnauthorizedAccessException("Permission denied");
                }
            };
        }
        bool done;
        try
        {
            done = UserFolders.MoveOne(from, to, 1024, lines);
        }
        finally
        {
            // The hook is static, so leaving it set would affect later tests.
            RegularFile.BeforeRead = null;
        }

        // True does not mean that a file was moved: the missing, link, pipe and unreadable rows
        // return it too.
        Assert.True(done);
        Assert.Equal(wantNew, File.Exists(to) ? File.ReadAllText(to) : null);
        Assert.Equal(oldKeptAsOlder, File.Exists(from + UserFolders.OlderSuffix));
        Assert.Equal(newKeptAsOlder, File.Exists(to + UserFolders.OlderSuffix) ? File.ReadAllText(to + UserFolders.OlderSuffix) : null);
        // What is not a plain file stays as it was, and what it points at is never touched.
        Assert.Equal(old is Old.Link or Old.Fifo, RegularFile.What(from) == RegularFile.Entry.Other);
        // A plain old file leaves its path in each row, whether it was moved, renamed as the older
        // copy or set aside as unreadable.
        Assert.Equal(old is Old.Plain or Old.Unreadable or Old.Missing, RegularFile.What(from) == RegularFile.Entry.Missing);
        Assert.Equal("outside", File.ReadAllText(outside));
        // A file that could not be read is kept aside, never lost.
        Assert.Equal(old == Old.Unreadable, File.Exists(from + SettingsFile.SetAsideSuffix));
        // A line for the log per thing done (the older copy kept, the move), none when nothing was there.
        Assert.Equal(old == Old.Missing ? 0 : there == New.Older ? 2 : 1, lines.Count);

        // Once: a second start finds nothing more to do.
        lines.Clear();
        Assert.True(UserFolders.MoveOne(from, to, 1024, lines));
        // A link or pipe is still at the old path, so the second call reports it again; the other
        // rows have nothing left there and stay silent.
        Assert.Equal(old is Old.Link or Old.Fifo ? 1 : 0, lines.Count);
        Assert.Equal(wantNew, File.Exists(to) ? File.ReadAllText(to) : null);
    }

    [Fact]
    public void A_start_makes_the_folders_moves_settings_and_logs_and_leaves_the_saves()
    {
        string data = Directory.CreateDirectory(Path.Combine(root, "share", "Plummet")).FullName;
        File.WriteAllText(Path.Combine(data, SettingsFile.FileName), "{\"version\":1,\"sound\":false}");
        File.WriteAllText(Path.Combine(data, DesktopLog.FileName), "last game");
        File.WriteAllText(Path.Combine(data, "playerData.file"), "save");
        string? Env(string name) => name == "XDG_CONFIG_HOME" ? Path.Combine(root, "config") : name == "XDG_STATE_HOME" ? Path.Combine(root, "state") : null;
        var lines = new List<string>();

        // The home folder is empty and reported unusable, so both folders can come only from the
        // two variables. The value returned by MoveOldFiles is the one to use, since it may differ
        // from what For chose.
        UserFolders f = UserFolders.For(data, own: false, linux: true, Env, "", _ => false).MoveOldFiles(lines);

        Assert.Equal((Path.Combine(root, "config", "Plummet"), Path.Combine(root, "state", "Plummet")), (f.Config, f.State));
        Assert.False(SettingsFile.Load(SettingsFile.PathIn(f.Config), lines.Add).Sound);
        Assert.Equal("last game", File.ReadAllText(Path.Combine(f.State, DesktopLog.FileName)));
        Assert.True(File.Exists(Path.Combine(data, "playerData.file")));
        Assert.False(File.Exists(Path.Combine(data, SettingsFile.FileName)));
        // One line each for the settings and the log; the save is not moved, so it adds none.
        Assert.Equal(2, lines.Count(l => l.StartsWith("moved ", StringComparison.Ordinal)));
        // GetUnixFileMode is not supported on Windows. Elsewhere the new folder must be open to
        // its owner alone, mode 700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(f.Config));
        }

        // A folder that cannot be made (a file under its name) leaves its files in the data folder.
        File.WriteAllText(Path.Combine(root, "blocked"), "");
        string? Blocked(string name) => name == "XDG_CONFIG_HOME" ? Path.Combine(root, "blocked") : null;
        lines.Clear();
        // The config folder would be "blocked/Plummet", which cannot be created beneath a plain
        // file, so the result falls back to the data folder and a line says why.
        UserFolders g = UserFolders.For(data, own: false, linux: true, Blocked, "", _ => false).MoveOldFiles(lines);
        Assert.Equal(data, g.Config);
        Assert.Contains(lines, l => l.Contains("cannot use", StringComparison.Ordinal));
    }
}
