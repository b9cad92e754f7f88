/*
 * Splits the bytes each frame allocates on the game thread into physics step, component calls and
 * the remainder. Run attaches an AllocationObserver to a warmed-up engine, and the engine then
 * calls Before and After around each component call while Run reads the same thread counter around
 * the whole frame. The observer needs StartFrame before each frame and a matching After for each
 * Before, since it keeps open calls on a stack. After the last frame, Run joins its per-frame
 * arrays with the observer's entries by frame number and prints the totals.
 */
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Where steady play's bytes come from, exactly: the allocation counter read around every call
/// the engine makes into a component (its own bytes, those of the calls nested in it left out) and
/// around each frame. What a frame allocated outside any call and outside the physics library's
/// step is the engine's own work. Frames of a scene load are left out, as in `autoplay`; the
/// frames that allocated most are listed with the calls that did it.
/// `-- alloc-calls [frames] [seed] [record] [endless]`
/// </summary>
public sealed class AllocationCallsRun : ITimedRun
{
    private const int ShownFrames = 12;

    public string Name => "alloc-calls";

    public string Description => "bytes per component type and call kind in autoplay steady play, and the frames that allocated";

    public void Run(string[] args)
    {
        var run = new WarmAutoplay(args);
        (int frames, ulong seed, GameEngine engine, AutoPlayer bot, InputFrame input) = (run.Frames, run.Seed, run.Engine, run.Bot, run.Input);

        var observer = new AllocationObserver();
        // Sized before the loop so that recording a frame allocates nothing. Slots of load frames
        // stay zero, which lets the sums further down skip them without a test.
        var frameBytes = new long[frames];
        var engineBytes = new long[frames];
        var loadFrame = new bool[frames];
        long physicsBytes = 0;
        engine.Calls.Observer = observer;
        for (int f = 0; f < frames; f++)
        {
            // The bot decides its input before the counter is read, so its own allocations are not
            // charged to the frame.
            bot.Frame(input);
            // The scene is held because the frame may replace engine.Scene, and both physics
            // readings must come from the same counter.
            Scene before = engine.Scene;
            int load = engine.SceneLoadCount;
            long physics0 = before.Physics.StepAllocatedBytes;
            // Must come before the frame: it zeroes the two per-frame sums that are subtracted
            // below.
            observer.StartFrame(f);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(0.02f, input);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0 - observer.OwnBytes;
            loadFrame[f] = engine.SceneLoadCount != load;
            if (loadFrame[f])
            {
                continue;
            }
            long physics = before.Physics.StepAllocatedBytes - physics0;
            physicsBytes += physics;
            // For example, 1000 bytes with 200 in the physics step and 500 in component calls
            // store 800 here and 300 as the engine's share.
            frameBytes[f] = bytes - physics;
            engineBytes[f] = bytes - physics - observer.FrameCallBytes;
        }
        engine.Calls.Observer = null;

        int steady = loadFrame.Count(l => !l);
        long ours = frameBytes.Sum();
        long outside = engineBytes.Sum();
        Console.WriteLine($"alloc-calls: seed {seed}, {frames} frames after 1000 warm-up, {frames - steady} frames of a scene load left out");
        Console.WriteLine(FormattableString.Invariant(
            $"  steady play: {(double)(ours + physicsBytes) / steady:0.00} B/frame = physics step {(double)physicsBytes / steady:0.00} + component calls {(double)(ours - outside) / steady:0.00} + engine outside calls {(double)outside / steady:0.00}"));

        var byCall = new Dictionary<(Type, CallKind), (long Bytes, int Calls)>();
        foreach (AllocationObserver.Entry e in observer.Entries())
        {
            // The observer records load frames like the others, so their entries have to be
            // dropped here to agree with the totals above.
            if (loadFrame[e.Frame])
            {
                continue;
            }
            (long b, int n) = byCall.GetValueOrDefault((e.Type, e.Kind));
            byCall[(e.Type, e.Kind)] = (b + e.Bytes, n + 1);
        }
        Console.WriteLine("  by component and call (own bytes; calls that allocated):");
        foreach (((Type type, CallKind kind), (long b, int n)) in byCall.OrderByDescending(p => p.Value.Bytes))
        {
            Console.WriteLine(FormattableString.Invariant($"    {b,9} B  {(double)b / steady,7:0.00} B/frame  {n,6} calls  {type.Name}.{kind}"));
        }
        // Compared with zero and not tested for being positive, so a negative remainder is printed
        // too.
        if (outside != 0)
        {
            int n = engineBytes.Count(b => b != 0);
            Console.WriteLine(FormattableString.Invariant($"    {outside,9} B  {(double)outside / steady,7:0.00} B/frame  {n,6} frames engine outside calls"));
        }

        int allocating = frameBytes.Count(b => b > 0);
        Console.WriteLine($"  frames of play that allocated: {allocating} of {steady}; the largest:");
        foreach (int f in Enumerable.Range(0, frames).Where(f => frameBytes[f] > 0).OrderByDescending(f => frameBytes[f]).Take(ShownFrames))
        {
            // The query runs when the parts are joined, scanning the whole record once per frame
            // shown. A part such as "T.Kind 3× 120" means three calls that allocated 120 bytes of
            // their own together.
            IEnumerable<string> parts = observer.Entries().Where(e => e.Frame == f)
                .GroupBy(e => (e.Type, e.Kind))
                .Select(g => FormattableString.Invariant($"{g.Key.Type.Name}.{g.Key.Kind} {g.Count()}× {g.Sum(e => e.Bytes)}"));
            if (engineBytes[f] != 0)
            {
                parts = parts.Append(FormattableString.Invariant($"engine {engineBytes[f]}"));
            }
            Console.WriteLine(FormattableString.Invariant($"    frame {f,6}: {frameBytes[f],6} B  {string.Join(", ", parts)}"));
        }
        // Dropped calls are still included in FrameCallBytes, so the per-frame totals hold; only
        // the tables by call lack them.
        if (observer.Dropped > 0)
        {
            Console.WriteLine($"  ({observer.Dropped} allocating calls not kept: the record was full)");
        }
    }

    /// <summary>
    /// Reads the allocation counter around each call. It allocates nothing while recording (its
    /// record is made up front) and takes what it spends anyway off the calls it sits in.
    /// </summary>
    private sealed class AllocationObserver : ICallObserver
    {
        /// <summary>
        /// Calls nested deeper than this are counted in depth but not measured, so their bytes end
        /// up as the own bytes of the deepest measured call.
        /// </summary>
        private const int MaxDepth = 256;

        private readonly long[] started = new long[MaxDepth];
        private readonly long[] nested = new long[MaxDepth];
        /// <summary>
        /// Room for 262,144 entries, made once. Entries are structs, so storing one writes into the
        /// array without a new object.
        /// </summary>
        private readonly Entry[] entries = new Entry[1 << 18];
        private int count;
        /// <summary>
        /// Number of calls now open, and the index of the next free slot in started and nested.
        /// StartFrame does not reset it, so it returns to zero only if every Before got its After.
        /// </summary>
        private int depth;
        private int frame;

        public long FrameCallBytes { get; private set; }

        /// <summary>
        /// Bytes the observer itself allocated during this frame, which Run takes off the frame's
        /// total.
        /// </summary>
        public long OwnBytes { get; private set; }

        public int Dropped { get; private set; }

        public void StartFrame(int index)
        {
            frame = index;
            FrameCallBytes = 0;
            OwnBytes = 0;
        }

        public IEnumerable<Entry> Entries() => entries.Take(count);

        public void Before(Component component, CallKind kind)
        {
            if (depth < MaxDepth)
            {
                started[depth] = GC.GetAllocatedBytesForCurrentThread();
                // Calls at the same depth reuse the slot, so the sum left by the previous one must
                // be cleared.
                nested[depth] = 0;
            }
            depth++;
        }

        public void After(Component component, CallKind kind)
        {
            // Read first, so that nothing the observer does below is charged to the call that just
            // ended.
            long now = GC.GetAllocatedBytesForCurrentThread();
            depth--;
            if (depth >= MaxDepth)
            {
                return;
            }
            // If A allocates 100 bytes in all and calls B, which allocates 40, B's own is 40 and
            // A's is 100 - 40 = 60, so each byte is counted once.
            long whole = now - started[depth];
            long own = whole - nested[depth];
            if (depth > 0)
            {
                // The parent is given the whole amount, deeper calls included. This comes before
                // the early return because a call with no bytes of its own may contain calls that
                // allocated.
                nested[depth - 1] += whole;
            }
            if (own <= 0)
            {
                return;
            }
            FrameCallBytes += own;
            if (count < entries.Length)
            {
                entries[count++] = new Entry(frame, component.GetType(), kind, own);
            }
            else
            {
                Dropped++;
            }
            // Recording an entry may itself allocate. Moving the start of each call still open
            // forward by that amount hides it from them: a start of 1000 with 24 bytes spent
            // becomes 1024, so that call's whole comes out 24 lower.
            long spent = GC.GetAllocatedBytesForCurrentThread() - now;
            if (spent > 0)
            {
                OwnBytes += spent;
                for (int i = 0; i < depth; i++)
                {
                    started[i] += spent;
                }
            }
        }

        public readonly record struct Entry(int Frame, Type Type, CallKind Kind, long Bytes);
    }
}
