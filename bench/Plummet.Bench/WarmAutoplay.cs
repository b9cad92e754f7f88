using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// The real game from a fresh launch with the bot at the controls, past 1000 frames of warm-up, for
/// the runs that measure steady play; `[frames] [seed] [record] [endless]` come from the run's
/// arguments (`record`: every run recorded as the window records it, the finished ones dropped;
/// `endless`: endless mode instead of the levels).
/// </summary>
internal sealed class WarmAutoplay
{
    public WarmAutoplay(string[] args)
    {
        Frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30_000;
        Seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        GlobalScript.ResetForTests();
        Engine = new GameEngine(new EngineSettings { Seed = Seed });
        PlummetGame.Install(Engine);
        if (args.Contains("record"))
        {
            Recorder = new RunRecorder(Engine, _ => { });
        }
        Engine.LoadScene(args.Contains("endless") ? SceneIndex.Endless : SceneIndex.Game);
        Bot = new AutoPlayer(Engine);
        for (int f = 0; f < 1000; f++)
        {
            Bot.Frame(Input);
            Engine.Frame(0.02f, Input);
        }
    }

    public int Frames { get; }

    public ulong Seed { get; }

    public GameEngine Engine { get; }

    public AutoPlayer Bot { get; }

    public RunRecorder? Recorder { get; }

    public InputFrame Input { get; } = new();
}
