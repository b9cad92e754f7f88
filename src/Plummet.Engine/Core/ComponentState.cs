using System.Diagnostics;

namespace Plummet.Engine;

/// <summary>Where a component is in its life. Every move between states goes through <see cref="ComponentStates.Move"/>.</summary>
internal enum ComponentState : byte
{
    /// <summary>On an object, its creation step not run yet (the object was never active).</summary>
    Attached,

    /// <summary>Created, not enabled, never started.</summary>
    Asleep,

    /// <summary>Enabled, waiting for its first-enable step.</summary>
    Waiting,

    /// <summary>Enabled and started, not in the callback passes yet (during its first-enable or enable step, or removed in it).</summary>
    Ready,

    /// <summary>Enabled and started: gets its per-step, per-frame and late callbacks.</summary>
    Running,

    /// <summary>Started, then disabled (or its object switched off).</summary>
    Stopped,

    /// <summary>Gone: runs nothing more.</summary>
    Removed,
}

internal static class ComponentStates
{
    public static bool IsAwake(this ComponentState s) => s != ComponentState.Attached;

    public static bool IsEnabled(this ComponentState s) => s is ComponentState.Waiting or ComponentState.Ready or ComponentState.Running;

    public static bool HasStarted(this ComponentState s) => s is ComponentState.Ready or ComponentState.Running or ComponentState.Stopped;

    /// <summary>The legal moves. A component is disabled before it is removed, so removal starts from a state that is not enabled.</summary>
    public static bool CanMove(ComponentState from, ComponentState to) => (from, to) switch
    {
        (ComponentState.Attached, ComponentState.Asleep) => true,
        (ComponentState.Asleep, ComponentState.Waiting) => true,
        (ComponentState.Waiting, ComponentState.Asleep) => true,
        (ComponentState.Waiting, ComponentState.Ready) => true,
        (ComponentState.Ready, ComponentState.Running) => true,
        (ComponentState.Ready, ComponentState.Stopped) => true,
        (ComponentState.Running, ComponentState.Stopped) => true,
        (ComponentState.Stopped, ComponentState.Ready) => true,
        (ComponentState.Attached or ComponentState.Asleep or ComponentState.Stopped, ComponentState.Removed) => true,
        _ => false,
    };

    public static void Move(Component c, ComponentState to)
    {
        Debug.Assert(CanMove(c.state, to), $"{c} cannot go from {c.state} to {to}");
        c.state = to;
    }
}
