using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Plummet.Tests.Game.Replays;
using Xunit;

namespace Plummet.Tests.Desktop;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class RunKeeperTests
{
    public RunKeeperTests() => GlobalScript.ResetForTests();

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_run_ended_as_the_game_closes_is_on_disk_and_queued_for_the_leaderboard_once_the_close_returns()
    {
        string folder = ScratchFolders.Make("plummet-keeper-");
        var ranking = new SubmitLog();
        var errors = new List<string>();
        int frames = PlayThenClose(folder, ranking, errors, 300);

        string file = Assert.Single(Directory.GetFiles(Path.Combine(folder, ReplayLibrary.FolderName), "run-*"));
        ReplayFile kept = ReplayFile.Read(file);
        Assert.Equal(frames, kept.Outcome.Frames);
        Assert.Single(Directory.GetFiles(Path.Combine(folder, ReplayLibrary.FolderName), "best-*"));
        Assert.Equal(kept.Encode(), Assert.Single(ranking.Runs));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_replays_folder_that_takes_no_files_still_lets_the_run_go_to_the_leaderboard()
    {
        string folder = ScratchFolders.Make("plummet-keeper-");
        // A file where the replays folder should be: no replay can be kept there.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ReplayLibrary.FolderName), "not a folder");
        var ranking = new SubmitLog();
        var errors = new List<string>();
        PlayThenClose(folder, ranking, errors, 120);

        Assert.Single(ranking.Runs);
        Assert.Contains(errors, e => e.StartsWith("could not keep the replay", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_thread_never_waits_for_the_disk_and_a_full_queue_drops_runs_with_one_line()
    {
        using var disk = new ManualResetEventSlim(false);
        var written = new List<int>();
        var errors = new List<string>();
        using var keeper = new RunKeeper(run =>
        {
            disk.Wait();
            lock (written)
            {
                written.Add(run.Outcome.Score);
            }
        }, e =>
        {
            lock (errors)
            {
                errors.Add(e);
            }
        });
        ReplayFile run = Run(0);
        // The first run is taken by the worker, which then hangs on the disk; the queue fills behind it.
        Assert.True(keeper.Add(Run(1)));
        SpinWait.SpinUntil(() => QueueTaken(keeper), Wait);
        var added = new List<bool>();
        for (int i = 2; i < 2 + RunKeeper.QueueLength + 3; i++)
        {
            added.Add(keeper.Add(Run(i)));
        }
        Assert.Equal(RunKeeper.QueueLength, added.Count(a => a));
        Assert.Equal(3, added.Count(a => !a));
        Assert.Single(errors);

        // A close while the disk still hangs gives up after its wait instead of hanging the game.
        Assert.False(keeper.Finish(TimeSpan.FromMilliseconds(100)));
        disk.Set();
        Assert.True(keeper.Finish(Wait));
        // In the order the runs ended, every run the queue took.
        Assert.Equal(Enumerable.Range(1, 1 + RunKeeper.QueueLength), written);
        Assert.False(keeper.Add(run));
    }

    [Fact]
    public void A_run_that_fails_to_be_written_leaves_the_next_ones_to_be_written()
    {
        var written = new List<int>();
        var errors = new List<string>();
        using var keeper = new RunKeeper(run =>
        {
            if (run.Outcome.Score == 2)
            {
                throw new InvalidOperationException("bad run");
            }
            written.Add(run.Outcome.Score);
        }, errors.Add);
        for (int i = 1; i <= 3; i++)
        {
            keeper.Add(Run(i));
        }
        Assert.True(keeper.Finish(Wait));
        Assert.Equal([1, 3], written);
        Assert.Contains("bad run", Assert.Single(errors));
    }

    // A game played for some frames with the data folder's keeper, then closed as the window
    // closes: the run as it stands, then the bounded wait. Returns the run's frames.
    private static int PlayThenClose(string folder, SubmitLog ranking, List<string> errors, int frameCount)
    {
        using var keeper = RunKeeper.ForDataFolder(folder, ranking, errors.Add);
        var engine = new GameEngine(new EngineSettings { Seed = 5, Services = EngineServices.Headless(folder) });
        PlummetGame.Install(engine);
        var recorder = new RunRecorder(engine, run => Assert.True(keeper.Add(run)));
        engine.LoadScene(SceneIndex.Game);
        var input = new InputFrame();
        for (int i = 0; i < frameCount; i++)
        {
            engine.Frame(0.02f, input);
        }
        int frames = recorder.Frames;
        recorder.End();
        Assert.True(keeper.Finish(Wait));
        return frames;
    }

    // The worker holds the first run once the queue is empty again.
    private static bool QueueTaken(RunKeeper keeper) => keeper.Waiting == 0;

    private static ReplayFile Run(int score)
    {
        ReplayFile sample = Sample.Value;
        return new ReplayFile(sample.Start, new RunOutcome(score, 0, true, sample.Outcome.Frames, 0), sample.Frames);
    }

    private static readonly Lazy<ReplayFile> Sample = new(() => ReplayPlaybackTests.RecordRuns(5, 200).Single());
}
