/*
 * Plays one desktop session per command line against a scratch folder, then reads back the
 * settings file it leaves. The arguments become options, a keeper is loaded and applied, the sound
 * flag is flipped between StartWatching and Watch, and Close hands over the last window rectangle.
 * The constructor and Dispose both reset GlobalScript, because the sound flag is static and would
 * otherwise carry over from one case to the next.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Xunit;

namespace Plummet.Tests.Desktop;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public sealed class SettingsKeeperTests : IDisposable
{
    private readonly string folder = ScratchFolders.Make("plummet-settings-keeper-");

    public SettingsKeeperTests()
    {
        GlobalScript.ResetForTests();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        GlobalScript.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, bool, bool> Launches => new()
    {
        // the command line → the window's place kept, the sound switch kept
        { "", true, true },
        { "--size 700x800", false, true },
        { "--fullscreen", false, true },
        { "--windowed", false, true },
        { "--replay run.plummet-replay", false, false },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_session_keeps_the_players_changes_and_a_window_asked_for_on_the_command_line_is_for_that_run_only(string args, bool windowKept, bool soundKept)
    {
        // RemoveEmptyEntries makes the "" row an empty array; a plain split would pass the parser
        // one empty argument.
        DesktopOptions options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? error);
        Assert.Null(error);
        using var log = new DesktopLog(null, false, TextWriter.Null, TextWriter.Null);

        SettingsKeeper keeper = SettingsKeeper.Load(folder, options, log);
        keeper.ApplyAtLaunch(new HouseAdverts());
        keeper.StartWatching();
        // The game's own speaker button flips the flag; the host sees it at the frame's end.
        GlobalScript.sound = -GlobalScript.sound;
        var engine = new GameEngine(new EngineSettings { Seed = 1, Services = EngineServices.Headless(folder) });
        keeper.Watch(engine);
        keeper.Close(new ScreenRect(30, 40, 600, 900), fullscreen: false);

        DesktopSettings saved = SettingsFile.Load(SettingsFile.PathIn(folder), _ => { });
        Assert.Equal(windowKept ? 600 : null, saved.WindowWidth);
        Assert.Equal(windowKept ? 40 : null, saved.WindowY);
        // Where the flip is kept it reads back as false. The replay row leaves no file, so the
        // load falls back to sound on and no window size.
        Assert.Equal(!soundKept, saved.Sound);
        Assert.Equal(soundKept, File.Exists(SettingsFile.PathIn(folder)));
    }
}
