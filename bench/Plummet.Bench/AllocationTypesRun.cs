using System.Diagnostics.Tracing;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Where steady play's garbage comes from: the runtime's sampled allocation events (one about
/// every 100 KB, with the type that tipped it) over an autoplay run, split by their time stamps
/// into frames of a scene load, the first frame after one (where the level is placed) and the
/// rest of play, and the types of each listed by share.
/// `-- alloc-types [frames] [seed]`
/// </summary>
public sealed class AllocationTypesRun : ITimedRun
{
    public string Name => "alloc-types";

    public string Description => "sampled allocation types in autoplay, frames of play vs scene loads";

    public void Run(string[] args)
    {
        var run = new WarmAutoplay(args);
        (int frames, ulong seed, GameEngine engine, AutoPlayer bot, InputFrame input) = (run.Frames, run.Seed, run.Engine, run.Bot, run.Input);

        var loadWindows = new List<(DateTime From, DateTime To)>();
        var firstWindows = new List<(DateTime From, DateTime To)>();
        bool afterLoad = false;
        using var listener = new AllocationListener();
        DateTime runStart = DateTime.UtcNow;
        for (int f = 0; f < frames; f++)
        {
            bot.Frame(input);
            int load = engine.SceneLoadCount;
            DateTime t0 = DateTime.UtcNow;
            engine.Frame(0.02f, input);
            if (engine.SceneLoadCount != load)
            {
                loadWindows.Add((t0, DateTime.UtcNow));
                afterLoad = true;
            }
            else if (afterLoad)
            {
                firstWindows.Add((t0, DateTime.UtcNow));
                afterLoad = false;
            }
        }
        DateTime runEnd = DateTime.UtcNow;
        // The events arrive on another thread, a little late.
        Thread.Sleep(1500);
        var play = new Dictionary<string, int>(StringComparer.Ordinal);
        var loads = new Dictionary<string, int>(StringComparer.Ordinal);
        var firsts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach ((DateTime at, string type) in listener.Samples())
        {
            if (at < runStart || at > runEnd)
            {
                continue;
            }
            Dictionary<string, int> into = loadWindows.Any(w => at >= w.From && at <= w.To) ? loads
                : firstWindows.Any(w => at >= w.From && at <= w.To) ? firsts : play;
            into[type] = into.GetValueOrDefault(type) + 1;
        }
        Console.WriteLine($"alloc-types: seed {seed}, {frames} frames, {loadWindows.Count} scene loads; samples are about 100 KB each");
        Print("frames of play (first frames after a load left out)", play);
        Print("first frame after a scene load", firsts);
        Print("frames of a scene load", loads);
    }

    private static void Print(string label, Dictionary<string, int> counts)
    {
        int total = counts.Values.Sum();
        Console.WriteLine($"  {label}: {total} samples");
        foreach ((string type, int n) in counts.OrderByDescending(p => p.Value).Take(25))
        {
            Console.WriteLine(FormattableString.Invariant($"    {100.0 * n / Math.Max(1, total),5:0.0} %  {n,5}  {type}"));
        }
    }

    internal sealed class AllocationListener : EventListener
    {
        private readonly List<(DateTime, string)> samples = new();

        public List<(DateTime, string)> Samples()
        {
            lock (samples)
            {
                return new List<(DateTime, string)>(samples);
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The GC keyword at verbose level carries the allocation ticks.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
            {
                return;
            }
            int i = e.PayloadNames.IndexOf("TypeName");
            string type = i >= 0 && e.Payload?[i] is string s ? s : "?";
            lock (samples)
            {
                samples.Add((e.TimeStamp.ToUniversalTime(), type));
            }
        }
    }
}
