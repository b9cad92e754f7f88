/*
 * Plants symbolic links and named pipes at names used for the account secret, the folder lock and
 * the replays, runs the ordinary operation, and then looks at both ends. Outside makes a file with
 * known text in a separate folder, and finding that text unchanged shows that nothing was written
 * through a link to it. A pipe can block whoever opens it, so calls that meet one run on another
 * thread with a ten-second limit.
 */
using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Tests.Game.Faults;

/// <summary>
/// Links and named pipes planted where the game writes or reads: a write never goes through a
/// link to a file elsewhere, and a pipe is never waited on.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class PlantedEntryTests
{
    private static string NewFolder() => Directory.CreateDirectory(ScratchFolders.Make("plummet-planted-")).FullName;

    private static string Outside()
    {
        string path = Path.Combine(NewFolder(), "outside.txt");
        File.WriteAllText(path, "outside");
        return path;
    }

    private static void Pipe(string path)
    {
        using Process mkfifo = Process.Start("mkfifo", path);
        // Waits for mkfifo to end, so the pipe is there before the game looks at the name.
        Assert.True(mkfifo.WaitForExit(5000));
    }

    [Fact]
    public void The_account_secret_is_written_afresh_past_a_link_at_its_temporary_name_and_only_in_the_servers_form()
    {
        string folder = NewFolder();
        var secret = new AccountSecret(folder, "http://leaderboard.test/");
        string outside = Outside();
        File.CreateSymbolicLink(secret.Path + ".new", outside);
        // Thirty-two bytes in Base64, 44 characters, is a form that Write accepts.
        string good = Convert.ToBase64String(new byte[32]);

        secret.Write(good);

        Assert.Equal("outside", File.ReadAllText(outside));
        Assert.Equal(good, secret.Read());
        if (!OperatingSystem.IsWindows())
        {
            // Owner read and write only, with nothing for group or others. Windows has no such
            // modes, hence the check around it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret.Path));
        }
        // The same oversized text is tried both ways: Write refuses it with an exception, and when
        // it is put on disk directly, Read answers null and moves it aside. That move also frees
        // the path for the link made below.
        Assert.Throws<InvalidDataException>(() => secret.Write(new string('A', 100_000)));
        File.WriteAllText(secret.Path, new string('A', 100_000));
        Assert.Null(secret.Read());
        // The damaged secret is kept for the player before a new account may take its place.
        Assert.Equal(100_000, new FileInfo(secret.Path + ".damaged").Length);

        // One that cannot be read now is no reason to make a new account over it: the read fails.
        File.CreateSymbolicLink(secret.Path, outside);
        Assert.Throws<IOException>(() => secret.Read());
        Assert.Equal("outside", File.ReadAllText(outside));
    }

    [Fact]
    public void The_lock_is_never_made_through_a_dangling_link()
    {
        string folder = NewFolder();
        // This target is never created, so the link dangles; opening the lock through it would
        // make the file appear here.
        string target = Path.Combine(NewFolder(), "made-elsewhere.lock");
        File.CreateSymbolicLink(Path.Combine(folder, DataFolderLock.FileName), target);

        Assert.True(DataFolderLock.TryTake(folder, out DataFolderLock? held, out _));
        using (held)
        {
            Assert.Null(held!.Unguarded);
        }

        Assert.False(Path.Exists(target));
        // LinkTarget is null for an entry that is not a link, so the planted link is no longer
        // there.
        Assert.Null(new FileInfo(Path.Combine(folder, DataFolderLock.FileName)).LinkTarget);
    }

    [Fact]
    public async Task A_pipe_among_the_replays_is_listed_as_unreadable_at_once_and_a_new_best_replaces_it()
    {
        string folder = NewFolder();
        var library = new ReplayLibrary(folder);
        Directory.CreateDirectory(library.Folder);
        Pipe(Path.Combine(library.Folder, "best-levels" + ReplayFile.Extension));
        string outside = Outside();
        // Stands for a temporary file left by an earlier write. Keep has to remove the link itself
        // and leave its target alone.
        string stale = Path.Combine(library.Folder, "run-1" + ReplayFile.Extension + ".tmp");
        File.CreateSymbolicLink(stale, outside);

        // A blocked open would hold its thread for good, so the call runs on the pool and
        // WaitAsync throws a TimeoutException after ten seconds.
        string listing = await Task.Run(() => library.Describe(out bool _)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("unreadable", listing, StringComparison.Ordinal);

        GlobalScript.ResetForTests();
        ReplayFile run = Replays.ReplayPlaybackTests.RecordRuns(5, 300).Single();
        await Task.Run(() => library.Keep(run)).WaitAsync(TimeSpan.FromSeconds(10));

        // The run's bytes at this name show that the pipe was replaced by a regular file, not
        // written into.
        Assert.Equal(run.Encode(), File.ReadAllBytes(Path.Combine(library.Folder, "best-levels" + ReplayFile.Extension)));
        Assert.False(Path.Exists(stale));
        Assert.Equal("outside", File.ReadAllText(outside));
    }
}
