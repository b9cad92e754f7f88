using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>Runs the server plays back in the game's own process before it ranks them.</summary>
public class VerifiedRunTests
{
    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task An_honest_run_is_ranked_once_however_often_it_is_sent(Database db)
    {
        await using var server = new ServerHost(db);
        Player p = await server.NewPlayer("Honest");
        ReplayFile run = Dealt.Run;
        string ticket = Dealt.TicketFor(p.Id);

        SubmitReply first = await p.Submit(run, ticket).Ok<SubmitReply>();
        Assert.True(first.Accepted);
        Assert.False(first.Duplicate);
        Assert.Equal(1, first.Rank);
        Assert.Equal(1 + run.Outcome.Levels, first.ReachedLevel);

        SubmitReply again = await p.Submit(run, ticket).Ok<SubmitReply>();
        Assert.True(again.Duplicate);

        PageReply top = await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        EntryReply entry = Assert.Single(top.Entries);
        Assert.Equal(("Honest", run.Outcome.Score, 1L), (entry.Name, entry.Score, entry.Rank));

        HttpResponseMessage download = await p.Http.GetAsync($"/v1/statistics/Default/players/{p.Id}/replay");
        Assert.Equal(run.Encode(), await download.Content.ReadAsByteArrayAsync());

        // Another player cannot pass the same run off as theirs.
        Player thief = await server.NewPlayer();
        string why = await thief.Submit(run, Dealt.TicketFor(thief.Id)).Refused(HttpStatusCode.Conflict);
        Assert.Contains("another player", why);
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_ticket_the_server_deals_starts_a_run_that_ranks_once(Database db)
    {
        await using var server = new ServerHost(db);
        Player p = await server.NewPlayer();
        TicketReply t = await p.Ticket();
        Assert.True(t.ExpiresAt - t.IssuedAt == TimeSpan.FromHours(24));
        // Four seconds of play, sent at once: the time fits.
        ReplayFile run = Dealt.Record(ulong.Parse(t.Seed, CultureInfo.InvariantCulture), 200);
        Assert.True((await p.Submit(run, t.Ticket).Ok<SubmitReply>()).Accepted);

        // The same ticket on a run played again is spent: its levels are opened once.
        ReplayFile replayed = run with { Start = run.Start with { StartedUtc = run.Start.StartedUtc.AddSeconds(1) } };
        Assert.Contains("used by an earlier run", await p.Submit(replayed, t.Ticket).Refused(HttpStatusCode.Conflict));
    }

    [Fact]
    public async Task A_downloaded_best_restamped_is_refused_under_every_ticket_the_thief_can_hold()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player owner = await server.NewPlayer("Champion");
        string ownersTicket = Dealt.TicketFor(owner.Id);
        await owner.Submit(Dealt.Run, ownersTicket).Ok<SubmitReply>();

        Player thief = await server.NewPlayer();
        // Not under a name that looks like the owner's, either.
        Assert.Contains("another player", await thief.Http.PutAsJsonAsync("/v1/me/profile", new ProfileRequest("Champi0n", 0)).Refused(HttpStatusCode.Conflict));
        byte[] best = await (await thief.Http.GetAsync($"/v1/statistics/Default/players/{owner.Id}/replay")).Content.ReadAsByteArrayAsync();
        ReplayFile stolen = ReplayFile.Decode(best);
        ReplayFile restamped = stolen with { Start = stolen.Start with { StartedUtc = DateTime.UtcNow } };

        Assert.Contains("no ticket", await thief.Submit(restamped, null).Refused(HttpStatusCode.UnprocessableEntity));
        // A fresh ticket of the thief's own: the run is older than the ticket (and on another board).
        TicketReply own = await thief.Ticket();
        Assert.Contains("more than", await thief.Submit(restamped, own.Ticket).Refused(HttpStatusCode.UnprocessableEntity));
        // Even a ticket held long enough deals another board.
        Assert.Contains("does not start from its ticket's board",
            await thief.Submit(restamped, Dealt.TicketFor(thief.Id, seed: Dealt.Seed + 1)).Refused(HttpStatusCode.UnprocessableEntity));
        Assert.Contains("dealt to another account", await thief.Submit(restamped, ownersTicket).Refused(HttpStatusCode.Forbidden));
        Assert.Contains("not issued by this leaderboard", await thief.Submit(restamped, own.Ticket[..^3] + "AAA").Refused(HttpStatusCode.UnprocessableEntity));

        PageReply top = await thief.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        Assert.Equal("Champion", Assert.Single(top.Entries).Name);
    }

    public static TheoryData<string> EditedBytes() => ["seed", "looks random state", "game random state", "clock", "frame delta", "steering speed low bits", "high score", "previous high score", "start date"];

    /// <summary>
    /// Bytes of the start an honest player could edit before sending a run first: each edit is
    /// refused, or plays back to the same run, so it ranks nothing the unedited run would not.
    /// </summary>
    [Theory]
    [MemberData(nameof(EditedBytes))]
    public async Task An_edited_start_is_refused_or_harmless(string edit)
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        ReplayFile run = Dealt.Run;
        RunStart s = run.Start;
        RunStart edited = edit switch
        {
            "seed" => s with { Seed = s.Seed + 1 },
            "looks random state" => s with { Engine = s.Engine with { EffectsRandom = s.Engine.EffectsRandom with { S0 = s.Engine.EffectsRandom.S0 ^ 1 } } },
            "game random state" => s with { Engine = s.Engine with { Random = s.Engine.Random with { S2 = s.Engine.Random.S2 ^ 1 } } },
            "clock" => s with { Engine = s.Engine with { Time = s.Engine.Time + 1000 } },
            "frame delta" => s with { Engine = s.Engine with { FrameDelta = 0.05f } },
            "steering speed low bits" => s with { SteerSpeed = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(s.SteerSpeed) + 3) },
            "high score" => s with { HighScore = 999_999 },
            "previous high score" => s with { PreHighScore = 999_999 },
            "start date" => s with { StartedUtc = s.StartedUtc.AddDays(3) },
            _ => throw new ArgumentException(edit),
        };
        HttpResponseMessage r = await p.Submit(run with { Start = edited }, Dealt.TicketFor(p.Id));
        if (r.StatusCode == HttpStatusCode.OK)
        {
            PageReply top = await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
            Assert.Equal(run.Outcome.Score, Assert.Single(top.Entries).Score);
            MeReply me = await p.Http.GetAsync("/v1/me").Ok<MeReply>();
            Assert.Equal(1 + run.Outcome.Levels, me.ReachedLevel);
        }
        else
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
        }
    }

    public static TheoryData<string> SavedLayouts() => ["the empty layout the game keeps", "a layout of blocks", "damaged bytes"];

    /// <summary>
    /// A level layout sent with a dealt run, which could have been ground offline to pick a board:
    /// whatever it holds, the run is refused with the reason, before it is played.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedLayouts))]
    public async Task A_dealt_run_carrying_a_saved_layout_is_refused(string layout)
    {
        var verifier = new TrustingVerifier();
        await using var server = new ServerHost(Database.Sqlite, verifier: verifier);
        Player p = await server.NewPlayer();
        ReplayFile run = Dealt.Run;
        Assert.Null(run.Start.LevelFile);
        byte[] bytes = layout switch
        {
            "the empty layout the game keeps" => NrbfSaveWriter.Encode(new LevelData(null, null, null, null)),
            "a layout of blocks" => PlantedLayout,
            "damaged bytes" => [0, 1, 2, 3, 0xFF],
            _ => throw new ArgumentException(layout),
        };
        string why = await p.Submit(run with { Start = run.Start with { LevelFile = bytes } }, Dealt.TicketFor(p.Id)).Refused(HttpStatusCode.UnprocessableEntity);
        Assert.Contains("carries a saved level layout", why);
        Assert.Equal(0, verifier.Calls);
    }

    // A fresh profile's folder with a layout of blocks on file.
    private static string Planted()
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-layout-")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "levelData.file"), PlantedLayout);
        return folder;
    }

    private static readonly byte[] PlantedLayout = NrbfSaveWriter.Encode(new LevelData([1, 3, 2], [0f, 1f, 2f], [-2f, -4f, -6f], [0f, 0f, 0f]));

    /// <summary>
    /// A player's own layout on file plays no part in a dealt run: the run carries none, plays as
    /// it does on a fresh profile and ranks; a run played offline over the same files keeps it.
    /// </summary>
    [Fact]
    public async Task A_layout_on_file_is_passed_over_by_a_dealt_run_and_kept_by_an_offline_one()
    {
        ReplayFile offline = Dealt.Record(Dealt.Seed, 300, dataFolder: Planted(), dealt: false);
        Assert.Equal(PlantedLayout, offline.Start.LevelFile);

        string folder = Planted();
        ReplayFile dealt = Dealt.Record(Dealt.Seed, 2500, dataFolder: folder);
        Assert.Null(dealt.Start.LevelFile);
        // Its levels took a fresh layout (none of blocks), as playback on the server does, and kept that on file.
        Assert.Null(NrbfSaveReader.ReadLevel(File.ReadAllBytes(Path.Combine(folder, "levelData.file")))!.modelList);
        Assert.Equal(Dealt.Run.Outcome, dealt.Outcome);

        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        Assert.True((await p.Submit(dealt, Dealt.TicketFor(p.Id)).Ok<SubmitReply>()).Accepted);
    }

    public static TheoryData<string, string> Forgeries() => new()
    {
        // The recorded score raised and the file put back together: playback scores less, though it goes as recorded all the way.
        { "recorded score edited", "checkpoints agree, to t=" },
        // The same frames on another board.
        { "another seed", "does not start from its ticket's board" },
        { "cut short", "cannot be read" },
        { "score at start", "starts with score 7" },
        { "level never reached", "starts at level 4, but this account has reached level 1" },
        { "claim above the replay", "is not the score" },
        { "other game version", "recorded by game version" },
        { "the bot's", "the bot played this run" },
        { "no ticket", "runs played offline or without one" },
        { "ticket too young", "passed between its ticket and its arrival" },
        { "ticket too old", "a run must arrive within 24 h" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_run_is_refused_with_its_reason(string forgery, string reason)
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        ReplayFile run = Dealt.Run;
        string ticket = Dealt.TicketFor(p.Id);
        (byte[] bytes, int claim, string? sent) = forgery switch
        {
            "recorded score edited" => Forge(run with { Outcome = run.Outcome with { Score = run.Outcome.Score + 500 } }, ticket),
            "another seed" => Forge(run with { Start = run.Start with { Seed = run.Start.Seed + 1, Engine = run.Start.Engine with { Random = new(1, 2, 3, 4) } } }, ticket),
            "cut short" => (run.Encode()[..^20], run.Outcome.Score, ticket),
            "score at start" => Forge(run with { Start = run.Start with { Score = 7 } }, ticket),
            "level never reached" => Forge(run with { Start = run.Start with { Level = 4 } }, ticket),
            "claim above the replay" => (run.Encode(), run.Outcome.Score + 1, ticket),
            "other game version" => Forge(run with { Start = run.Start with { GameVersion = "0.0.1" } }, ticket),
            "the bot's" => Forge(run with { Start = run.Start with { Bot = true } }, ticket),
            "no ticket" => Forge(run, null),
            "ticket too young" => Forge(run, Dealt.TicketFor(p.Id, TimeSpan.FromSeconds(20))),
            "ticket too old" => Forge(run, Dealt.TicketFor(p.Id, TimeSpan.FromHours(25))),
            _ => throw new ArgumentException(forgery),
        };
        string why = await p.Submit(bytes, claim, sent).Refused(HttpStatusCode.UnprocessableEntity);
        Assert.Contains(reason, why);
        // The player is told why, not the name of the file the server played it from.
        Assert.DoesNotContain("plummet-verify", why);
        PageReply top = await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        Assert.Empty(top.Entries);
    }

    [Fact]
    public async Task A_run_played_at_quarter_speed_is_refused_as_a_slowed_game()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        // 0.005 s a frame: a display showing 60 pictures a second, the game a quarter as fast.
        ReplayFile slowed = Dealt.Record(Dealt.Seed, 2000, frameTime: 0.005f);
        string why = await p.Submit(slowed, Dealt.TicketFor(p.Id)).Refused(HttpStatusCode.UnprocessableEntity);
        Assert.Contains("average 5 ms (200 a second)", why);
        Assert.Contains("a slowed-down game is not ranked", why);
    }

    [Fact]
    public async Task The_log_names_the_build_that_recorded_each_run_it_accepts_or_refuses()
    {
        var logs = new LogCapture();
        await using var server = new ServerHost(Database.Sqlite, logs: logs);
        Player p = await server.NewPlayer();
        ReplayFile run = RecordedRuns.First;
        string build = "macos-arm64 native .NET 10.0.9";
        // The recorded score raised: the run goes as recorded to its end, then scores less.
        ReplayFile departing = run with { Outcome = run.Outcome with { Score = run.Outcome.Score + 500 }, RecordedBy = build };
        await p.Submit(departing).Refused(HttpStatusCode.UnprocessableEntity);
        Assert.True((await p.Submit(run).Ok<SubmitReply>()).Accepted);

        Assert.Contains(logs.Lines, l => l.Contains("refused: the replay does not play back as recorded: its ", StringComparison.Ordinal)
            && l.EndsWith($"(recorded by {build})", StringComparison.Ordinal));
        Assert.Contains(logs.Lines, l => l.Contains($"accepted: score {run.Outcome.Score}", StringComparison.Ordinal)
            && l.EndsWith($"(recorded by {GameVersion.Platform})", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Replays_past_the_size_frame_or_time_limits_are_refused()
    {
        ReplayFile run = Dealt.Run;
        byte[] bytes = run.Encode();
        await using (var small = new ServerHost(Database.Sqlite, new() { ["Plummet:MaxReplayBytes"] = (bytes.Length - 1).ToString(CultureInfo.InvariantCulture) }))
        {
            Player p = await small.NewPlayer();
            Assert.Contains("larger than", await p.SubmitDealt().Refused(HttpStatusCode.RequestEntityTooLarge));
        }
        await using (var shortRuns = new ServerHost(Database.Sqlite, new() { ["Plummet:MaxFrames"] = "1000" }))
        {
            Player p = await shortRuns.NewPlayer();
            Assert.Contains($"the frame count is {run.Outcome.Frames}, more than 1000", await p.SubmitDealt().Refused(HttpStatusCode.UnprocessableEntity));
        }
        // No time at all for playback beyond the start: the process is stopped and the run refused.
        await using (var slow = new ServerHost(Database.Sqlite, new() { ["Plummet:MaxCpuSeconds"] = "0.05", ["Plummet:StartSeconds"] = "0" }))
        {
            Player p = await slow.NewPlayer();
            Assert.Contains("takes longer to play", await p.SubmitDealt().Refused(HttpStatusCode.UnprocessableEntity));
        }
    }

    private static (byte[], int, string?) Forge(ReplayFile f, string? ticket) => (f.Encode(), f.Outcome.Score, ticket);
}
