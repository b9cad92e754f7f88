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

    internal void Awake(Component c)
    {
        Observer?.Before(c, CallKind.Creation);
        try
        {
            c.Awake();
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(c, CallKind.Creation, e);
        }
        Observer?.After(c, CallKind.Creation);
    }

    internal void OnEnable(Component c)
    {
        Observer?.Before(c, CallKind.Enable);
        try
        {
            c.OnEnable();
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(c, CallKind.Enable, e);
        }
        Observer?.After(c, CallKind.Enable);
    }

    internal void Start(Component c)
    {
        Observer?.Before(c, CallKind.Start);
        try
        {
            c.Start();
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(c, CallKind.Start, e);
        }
        Observer?.After(c, CallKind.Start);
    }

    internal void OnDisable(Component c)
    {
        Observer?.Before(c, CallKind.Disable);
        try
        {
            c.OnDisable();
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(c, CallKind.Disable, e);
        }
        Observer?.After(c, CallKind.Disable);
    }

    internal void OnDestroy(Component c)
    {
        Observer?.Before(c, CallKind.Destroy);
        try
        {
            c.OnDestroy();
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(c, CallKind.Destroy, e);
        }
        Observer?.After(c, CallKind.Destroy);
    }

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

    internal void Contact(IContactStart handler, GameObject other)
    {
        Observer?.Before((Component)handler, CallKind.Contact);
        try
        {
            handler.OnContactStart(other);
        }
        catch (Exception e) when (Contained(e))
        {
            Fault((Component)handler, CallKind.Contact, e);
        }
        Observer?.After((Component)handler, CallKind.Contact);
    }

    internal void Pointer(IPointerHandler handler, bool drag)
    {
        Observer?.Before((Component)handler, CallKind.PointerEvent);
        try
        {
            if (drag)
            {
                handler.OnPointerDrag();
            }
            else
            {
                handler.OnPointerDown();
            }
        }
        catch (Exception e) when (Contained(e))
        {
            Fault((Component)handler, CallKind.PointerEvent, e);
        }
        Observer?.After((Component)handler, CallKind.PointerEvent);
    }

    internal void Click(Button button)
    {
        Observer?.Before(button, CallKind.ButtonClick);
        try
        {
            button.Click();
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(button, CallKind.ButtonClick, e);
        }
        Observer?.After(button, CallKind.ButtonClick);
    }

    internal void Delayed(Component owner, Action action)
    {
        Observer?.Before(owner, CallKind.DelayedCall);
        try
        {
            action();
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(owner, CallKind.DelayedCall, e);
        }
        Observer?.After(owner, CallKind.DelayedCall);
    }

    /// <summary>Runs a routine to its next wait; false when it threw, and so has ended.</summary>
    internal bool Resume(Scheduler scheduler, Routine r)
    {
        Observer?.Before(r.Owner, CallKind.Routine);
        bool ran = true;
        try
        {
            scheduler.Advance(r);
        }
        catch (Exception e) when (Contained(e))
        {
            Fault(r.Owner, CallKind.Routine, e);
            ran = false;
        }
        Observer?.After(r.Owner, CallKind.Routine);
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
