using System.Globalization;
using System.Text;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.FrameTrace;

/// <summary>
/// `Plummet.FrameTrace seed SEED FRAMES [main|endless]` plays a headless run of the bot, and
/// `Plummet.FrameTrace replay FILE...` recorded runs; either prints one line: for each run, a hash
/// chained over the scene hash of every frame, as it stands every <see cref="Stride"/> frames and at the end.
/// An end state can agree while a frame on the way did not (a tween caught mid-way in one
/// set-up only), so two set-ups that part anywhere print different lines, and show where.
/// </summary>
public static class Program
{
    public const int Stride = 1000;

    private const ulong Prime = 1099511628211UL;

    public static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "seed")
        {
            bool endless = args.Length > 3 && args[3] == "endless";
            var options = new HeadlessOptions
            {
                Seed = ulong.Parse(args[1], CultureInfo.InvariantCulture),
                Frames = int.Parse(args[2], CultureInfo.InvariantCulture),
                Scene = endless ? SceneIndex.Endless : SceneIndex.Game,
            };
            using HeadlessGame run = HeadlessGame.Start(options);
            var trace = new Trace();
            while (run.Running)
            {
                run.Steer();
                run.Advance();
                trace.Add(run.Engine.Scene);
            }
            HeadlessOutcome o = run.Finish();
            Console.WriteLine(trace.Line(FormattableString.Invariant($"score {o.Score} losses {o.Losses} levels {o.Levels}")));
            return 0;
        }
        if (args.Length >= 2 && args[0] == "replay")
        {
            // Several replays in one process, one after another, as the server may play them.
            var parts = new List<string>();
            bool allAsRecorded = true;
            foreach (string file in args.Skip(1))
            {
                using var playback = new ReplayPlayback(ReplayFile.Read(file));
                var trace = new Trace();
                while (playback.Step())
                {
                    trace.Add(playback.Engine.Scene);
                }
                bool asRecorded = playback.Disagreement() == null;
                allAsRecorded &= asRecorded;
                parts.Add(Path.GetFileName(file) + ": " + trace.Line(asRecorded ? "as recorded" : "not as recorded"));
            }
            Console.WriteLine(string.Join("; ", parts));
            return allAsRecorded ? 0 : 1;
        }
        Console.Error.WriteLine("usage: Plummet.FrameTrace seed SEED FRAMES [main|endless] | replay FILE...");
        return 2;
    }

    private sealed class Trace
    {
        private readonly StringBuilder line = new();
        private ulong chain = 14695981039346656037UL;
        private int frames;

        public void Add(Scene scene)
        {
            chain = (chain ^ SceneHash.Of(scene)) * Prime;
            frames++;
            if (frames % Stride == 0)
            {
                line.Append(CultureInfo.InvariantCulture, $" {frames}:{chain:x16}");
            }
        }

        public string Line(string ending) => FormattableString.Invariant($"frames {frames} {ending} chain{line} end:{chain:x16}");
    }
}
