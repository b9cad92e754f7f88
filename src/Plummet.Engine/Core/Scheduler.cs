using System.Collections;

namespace Plummet.Engine;

/// <summary>
/// Delayed calls, repeating calls, timed removals and routines of one scene. Everything belongs to
/// a component (or an object, for removals) and ends with it; unloading the scene ends it all.
/// </summary>
public sealed class Scheduler
{
    // A call is due when the scene clock has reached its time; the slack absorbs the rounding of
    // summing single-precision frame times.
    private const double Slack = 1e-6;
    private const int MaxCatchUpPerFrame = 64;

    private readonly Scene scene;
    private readonly List<TimedCall> calls;
    private readonly List<Routine> routines = new(32);
    private bool callsDirty;
    private bool routinesDirty;

    internal Scheduler(Scene scene)
    {
        this.scene = scene;
        calls = new(scene.Engine.Capacity.TimedCalls);
    }

    private double Now => scene.Engine.Time.time;

    public int PendingCallCount
    {
        get
        {
            int n = 0;
            foreach (TimedCall c in calls)
            {
                if (!c.Dead)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (Routine r in routines)
            {
                if (!r.Finished)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Schedule(Component owner, Action action, string name, float delay, float interval, bool repeat)
    {
        calls.Add(new TimedCall
        {
            Owner = owner,
            OwnerLife = owner.life,
            Action = action,
            Name = ShortName(name),
            Due = Now + Math.Max(0, delay),
            Interval = interval,
            Repeat = repeat,
        });
    }

    internal void ScheduleRemoval(GameObject? target, Component? component, float delay)
    {
        calls.Add(new TimedCall
        {
            RemoveObject = target,
            RemoveComponent = component,
            OwnerLife = component?.life ?? 0,
            Name = "Destroy",
            Due = Now + delay,
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            TimedCall c = calls[i];
            if (c.Owner == owner && !c.Dead && (name == null || c.Name == name))
            {
                Kill(i);
            }
        }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (TimedCall c in calls)
        {
            if (c.Owner == owner && c.OwnerLife == owner.life && !c.Dead && c.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Names of the pending delayed and repeating calls, for tests and diagnostics.</summary>
    public IEnumerable<string> PendingNames(Component owner)
    {
        foreach (TimedCall c in calls)
        {
            if (c.Owner == owner && c.OwnerLife == owner.life && !c.Dead)
            {
                yield return c.Name;
            }
        }
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        // A routine runs at once up to its first wait.
        Resume(r);
        if (!r.Finished)
        {
            routines.Add(r);
        }
        return r;
    }

    internal void StopRoutines(Component owner)
    {
        foreach (Routine r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
                routinesDirty = true;
            }
        }
    }

    /// <summary>Runs the calls and routines that are due this frame.</summary>
    internal void Run()
    {
        double now = Now;
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            TimedCall c = calls[i];
            if (c.Dead)
            {
                continue;
            }
            if (c.OwnerGone)
            {
                Kill(i);
                continue;
            }
            if (c.Due > now + Slack)
            {
                continue;
            }
            if (c.RemoveObject != null || c.RemoveComponent != null)
            {
                Kill(i);
                if (c.RemoveObject != null && !c.RemoveObject.IsDestroyed)
                {
                    scene.Destroy(c.RemoveObject);
                }
                if (c.RemoveComponent != null && !c.RemoveComponent.IsRemoved)
                {
                    scene.Destroy(c.RemoveComponent);
                }
                continue;
            }
            if (!c.Repeat)
            {
                Kill(i);
                scene.Engine.Calls.Delayed(c.Owner!, c.Action!);
                continue;
            }
            // A repeating call catches up when frames are longer than its interval.
            for (int k = 0; k < MaxCatchUpPerFrame; k++)
            {
                c.Due += c.Interval;
                calls[i] = c;
                scene.Engine.Calls.Delayed(c.Owner!, c.Action!);
                c = calls[i];
                if (c.Dead || c.OwnerGone || c.Due > now + Slack)
                {
                    break;
                }
            }
            if (c.Due <= now + Slack && !c.Dead)
            {
                c.Due = now + c.Interval;
                calls[i] = c;
            }
        }
        if (callsDirty)
        {
            calls.RemoveAll(static c => c.Dead);
            callsDirty = false;
        }

        long frame = scene.Engine.Time.frameCount;
        int rn = routines.Count;
        for (int i = 0; i < rn; i++)
        {
            Routine r = routines[i];
            if (r.Finished)
            {
                routinesDirty = true;
                continue;
            }
            if (r.Owner.IsRemoved || r.Owner.life != r.OwnerLife)
            {
                r.Stop();
                routinesDirty = true;
                continue;
            }
            if (r.ReadyFrame > frame || r.ReadyTime > now + Slack)
            {
                continue;
            }
            Resume(r);
            if (r.Finished)
            {
                routinesDirty = true;
            }
        }
        if (routinesDirty)
        {
            routines.RemoveAll(static r => r.Finished);
            routinesDirty = false;
        }
    }

    // A routine that throws ends there.
    private void Resume(Routine r)
    {
        if (!scene.Engine.Calls.Resume(this, r))
        {
            r.Stop();
        }
    }

    // The routine's own code: its wait condition, then its body up to the next wait.
    internal void Advance(Routine r)
    {
        if (r.Until != null && !r.Until())
        {
            return;
        }
        if (!r.Body.MoveNext())
        {
            r.Stop();
            return;
        }
        r.ReadyFrame = scene.Engine.Time.frameCount + 1;
        r.ReadyTime = 0;
        r.Until = null;
        switch (r.Body.Current)
        {
            case null:
                break;
            case WaitForSeconds w:
                r.ReadyFrame = 0;
                r.ReadyTime = Now + w.Seconds;
                break;
            case WaitUntil u:
                r.ReadyFrame = 0;
                r.Until = u.Condition;
                break;
            default:
                throw new InvalidOperationException($"a routine of {r.Owner} yielded {r.Body.Current}; yield null, WaitForSeconds or WaitUntil");
        }
    }

    private void Kill(int index)
    {
        TimedCall c = calls[index];
        c.Dead = true;
        calls[index] = c;
        callsDirty = true;
    }

    internal void Clear()
    {
        calls.Clear();
        foreach (Routine r in routines)
        {
            r.Stop();
        }
        routines.Clear();
    }

    // Method groups arrive as their expression ("finishDelay", "this.finishDelay"); keep the method's own name.
    private static string ShortName(string expression)
    {
        int dot = expression.LastIndexOf('.');
        return dot >= 0 ? expression[(dot + 1)..] : expression;
    }

    private struct TimedCall
    {
        public Component? Owner;
        // The owner's (or removed component's) attachment this belongs to: a component removed and
        // attached again starts without the calls of its earlier life.
        public int OwnerLife;
        public Action? Action;
        public GameObject? RemoveObject;
        public Component? RemoveComponent;
        public string Name;
        public double Due;
        public double Interval;
        public bool Repeat;
        public bool Dead;

        public readonly bool OwnerGone =>
            (Owner != null && (Owner.IsRemoved || Owner.life != OwnerLife)) ||
            (RemoveObject != null && RemoveObject.IsDestroyed) ||
            (RemoveComponent != null && (RemoveComponent.IsRemoved || RemoveComponent.life != OwnerLife));
    }
}

/// <summary>A running routine; it ends with its component, its object or its scene.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        OwnerLife = owner.life;
        Body = body;
    }

    internal Component Owner { get; }

    internal int OwnerLife { get; }

    internal IEnumerator Body { get; }

    internal long ReadyFrame;
    internal double ReadyTime;
    internal Func<bool>? Until;

    public bool Finished { get; private set; }

    internal void Stop() => Finished = true;
}

/// <summary>Yielded by a routine to resume after a number of seconds of scene time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yielded by a routine to resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}
