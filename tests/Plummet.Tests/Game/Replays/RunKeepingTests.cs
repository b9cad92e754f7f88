/*
 * Checks what happens to a run once it is finished: it is filed in the replay folder, and a
 * player's run also goes to the board. The first test sends the same runs through a headless
 * session and through the window's RunKeeper and expects identical folders. The second calls
 * RunKeeping directly with a bot's run and a player's run, then repeats the player's with a folder
 * that cannot be written. SubmitLog stands in for the board and remembers what it was given.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Replays;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class RunKeepingTests
{
    public RunKeepingTests() => GlobalScript.ResetForTests();

    [Fact]
    public void A_headless_run_keeps_the_replays_the_windows_worker_keeps_for_the_same_runs()
    {
        string headless = ScratchFolders.Make("plummet-keeping-");
        var runs = new List<ReplayFile>();
        // The session files its own runs and also hands them to the list, so the keeper below gets
        // the very same runs.
        HeadlessGame.Run(new HeadlessOptions { Seed = 7, Frames = 9000, DataFolder = headless, KeepRuns = true, RunRecorded = runs.Add });
        Assert.True(runs.Count >= 2);

        string window = ScratchFolders.Make("plummet-keeping-");
        var errors = new List<string>();
        using (var keeper = RunKeeper.ForDataFolder(window, new SubmitLog(), errors.Add))
        {
            foreach (ReplayFile run in runs)
            {
                Assert.True(keeper.Add(run));
            }
            // The keeper works in the background, so the folders may be compared only after Finish
            // reports that its queue is done.
            Assert.True(keeper.Finish(TimeSpan.FromSeconds(10)));
        }

        Assert.Empty(errors);
        string[] kept = Replays(headless);
        // The last runs and the best one, by the same names, byte for byte.
        Assert.Equal(runs.Count + 1, kept.Length);
        // Both lists are sorted by name, so the order in which the file system returns files does
        // not matter.
        Assert.Equal(kept, Replays(window));
        foreach (string name in kept)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(headless, ReplayLibrary.FolderName, name)), File.ReadAllBytes(Path.Combine(window, ReplayLibrary.FolderName, name)));
        }
    }

    [Fact]
    public void A_players_run_goes_to_the_board_with_its_ticket_the_bots_never_and_a_folder_that_takes_no_files_is_said_once()
    {
        var player = new List<ReplayFile>();
        HeadlessGame.Run(new HeadlessOptions { Seed = 3, Frames = 600, MarkedAsBot = false, RunRecorded = player.Add });
        // Same seed and length as the player's session, so the mark on the run is what separates
        // the two.
        ReplayFile bot = ReplayPlaybackTests.RecordRuns(3, 600).Single();
        ReplayFile run = Assert.Single(player);
        var ticket = new RunTicket("t-1", 99, DateTimeOffset.UnixEpoch);

        string folder = ScratchFolders.Make("plummet-keeping-");
        var board = new SubmitLog();
        var errors = new List<string>();
        var keeping = new RunKeeping(new ReplayLibrary(folder), board, errors.Add);
        keeping.Keep(bot, null);
        keeping.Keep(run, ticket);

        // Both runs were kept, yet the board holds one, and its bytes are the player's: the bot's
        // run was held back.
        Assert.Equal(run.Encode(), Assert.Single(board.Runs));
        Assert.Same(ticket, Assert.Single(board.Tickets));
        // Two run files and one best file, so the bot's run is still kept on disk.
        Assert.Equal(3, Replays(folder).Length);
        Assert.Empty(errors);

        // A file where the replays folder should be: the board still gets every run.
        string blocked = ScratchFolders.Make("plummet-keeping-");
        Directory.CreateDirectory(blocked);
        // A plain file takes the name the library needs for its folder, which makes each attempt
        // to store a replay fail.
        File.WriteAllText(Path.Combine(blocked, ReplayLibrary.FolderName), "not a folder");
        var blockedBoard = new SubmitLog();
        var blockedKeeping = new RunKeeping(new ReplayLibrary(blocked), blockedBoard, errors.Add);
        blockedKeeping.Keep(run, ticket);
        // A missing ticket does not hold a player's run back; the board must receive this one as
        // well.
        blockedKeeping.Keep(run, null);
        Assert.Equal(2, blockedBoard.Runs.Count);
        // Two failed attempts leave one message. The list was still empty after the first folder,
        // so the message comes from the blocked one.
        Assert.StartsWith("could not keep the replay", Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the names in ordinal order for comparison, and throws if the replay folder was never
    /// created.
    /// </summary>
    private static string[] Replays(string folder)
    {
        string[] names = Directory.GetFiles(Path.Combine(folder, ReplayLibrary.FolderName)).Select(f => Path.GetFileName(f)!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }
}
