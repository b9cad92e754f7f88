namespace Plummet.Engine;

/// <summary>The kinds of call the engine makes into a component.</summary>
public enum CallKind
{
    Creation,
    Enable,
    Start,
    PhysicsStep,
    Contact,
    Frame,
    Late,
    DelayedCall,
    Routine,
    ButtonClick,
    PointerEvent,
    Disable,
    Destroy,
}

/// <summary>Sees the engine's calls into components as they happen (a bench measuring what each costs).</summary>
public interface ICallObserver
{
    void Before(Component component, CallKind kind);

    void After(Component component, CallKind kind);
}

/// <summary>
/// Every call the engine makes into a component goes through here. A call that throws is stopped
/// alone: the error is logged once per component and kind of call (later repeats are only
/// counted) and the frame goes on with the next call.
/// </summary>
public sealed class ComponentCalls
{
    private readonly DebugLog log;

    internal ComponentCalls(DebugLog log) => this.log = log;

    /// <summary>Told of every call into a component, before and after it (a profiler in a bench); null in play.</summary>
    public ICallObserver? Observer { get; set; }

    /// <summary>Errors logged: the first of each component and kind of call.</summary>
    public int LoggedErrors { get; private set; }

    /// <summary>Errors that repeated one already logged, counted without a log line.</summary>
    public long RepeatedErrors { get; private set; }

    internal void Awake(Component c) => Run(c, CallKind.Creation, c, static c => c.Awake());

    internal void OnEnable(Component c) => Run(c, CallKind.Enable, c, static c => c.OnEnable());

    internal void Start(Component c) => Run(c, CallKind.Start, c, static c => c.Start());

    internal void OnDisable(Component c) => Run(c, CallKind.Disable, c, static c => c.OnDisable());

    internal void OnDestroy(Component c) => Run(c, CallKind.Destroy, c, static c => c.OnDestroy());

    /// <summary>
    /// The per-step, per-frame or late pass over a list of components: each running one gets its
    /// call. Members that join during the pass wait for the next one.
    /// </summary>
    internal void RunPass<TPass>(List<Component> list)
        where TPass : struct, IPass
    {
        if (Observer != null)
        {
            RunObservedPass<TPass>(list, Observer);
            return;
        }
        int n = list.Count;
        int i = 0;
        // One protected region for the whole pass; a throw resumes with the next component.
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    Component c = list[i];
                    if (c.state == ComponentState.Running)
                    {
                        TPass.Call(c);
                    }
                }
            }
            catch (Exception e) when (Contained(e))
            {
                Fault(list[i], TPass.Kind, e);
                i++;
            }
        }
    }

    // The same pass with the observer told of every call; kept apart so the plain pass pays nothing for it.
    private void RunObservedPass<TPass>(List<Component> list, ICallObserver observer)
        where TPass : struct, IPass
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = list[i];
            if (c.state != ComponentState.Running)
            {
                continue;
            }
            observer.Before(c, TPass.Kind);
            try
            {
                TPass.Call(c);
            }
            catch (Exception e) when (Contained(e))
            {
                Fault(c, TPass.Kind, e);
            }
            observer.After(c, TPass.Kind);
        }
    }

    internal interface IPass
    {
        static abstract CallKind Kind { get; }

        static abstract void Call(Component c);
    }

    internal readonly struct StepPass : IPass
    {
        public static CallKind Kind => CallKind.PhysicsStep;

        public static void Call(Component c) => ((IFixedUpdate)c).FixedUpdate();
    }

    internal readonly struct FramePass : IPass
    {
        public static CallKind Kind => CallKind.Frame;

        public static void Call(Component c) => ((IUpdate)c).Update();
    }

    internal readonly struct LatePass : IPass
    {
        public static CallKind Kind => CallKind.Late;

        public static void Call(Component c) => ((ILateUpdate)c).LateUpdate();
    }

    internal void Contact(IContactStart handler, GameObject other) =>
        Run((Component)handler, CallKind.Contact, (handler, other), static a => a.handler.OnContactStart(a.other));

    internal void Pointer(IPointerHandler handler, bool drag) =>
        Run((Component)handler, CallKind.PointerEvent, (handler, drag), static a =>
        {
            if (a.drag)
            {
                a.handler.OnPointerDrag();
            }
            else
            {
                a.handler.OnPointerDown();
            }
        });

    internal void Click(Button button) => Run(button, CallKind.ButtonClick, button, static b => b.Click());

    internal void Delayed(Component owner, Action action) => Run(owner, CallKind.DelayedCall, action, static a => a());

    /// <summary>Runs a routine to its next wait; false when it threw, and so has ended.</summary>
    internal bool Resume(Scheduler scheduler, Routine r) =>
        Run(r.Owner, CallKind.Routine, (scheduler, r), static a => a.scheduler.Advance(a.r));

    /// <summary>
    /// One call into a component, its observer told before and after; a throw is logged and
    /// stopped here (false). The calls are static lambdas, so a call allocates nothing.
    /// </summary>
    private bool Run<TArg>(Component c, CallKind kind, TArg arg, Action<TArg> call)
    {
        Observer?.Before(c, kind);
        bool ran = true;
        try
        {
            call(arg);
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(c, kind, e);
            ran = false;
        }
        Observer?.After(c, kind);
        return ran;
    }

    // Running out of memory is not one component's fault: the frame cannot go on.
    private static bool Contained(Exception e) => e is not OutOfMemoryException;

    private void Fault(Component c, CallKind kind, Exception e)
    {
        uint bit = 1u << (int)kind;
        if ((c.faultedCalls & bit) != 0)
        {
            RepeatedErrors++;
            return;
        }
        c.faultedCalls |= bit;
        LoggedErrors++;
        log.Error($"{c.GetType().Name} on '{c.gameObjectOrNull?.Name}' failed in {Describe(kind)} and was stopped there: {e.GetType().Name}: {OneLine(e.Message)}{Where(e)}");
    }

    private static string Describe(CallKind kind) => kind switch
    {
        CallKind.Creation => "its creation step",
        CallKind.Enable => "its enable step",
        CallKind.Start => "its first-enable step",
        CallKind.PhysicsStep => "its physics step",
        CallKind.Contact => "a contact",
        CallKind.Frame => "its frame step",
        CallKind.Late => "its late step",
        CallKind.DelayedCall => "a delayed call",
        CallKind.Routine => "a routine",
        CallKind.ButtonClick => "a button click",
        CallKind.PointerEvent => "a pointer press",
        CallKind.Disable => "its disable step",
        _ => "its removal step",
    };

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    // The innermost frame says where it went wrong; the whole trace would make the line a page.
    private static string Where(Exception e)
    {
        string? trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace))
        {
            return "";
        }
        int end = trace.IndexOf('\n');
        string first = (end >= 0 ? trace[..end] : trace).Trim();
        return $" ({first})";
    }
}
