namespace Plummet.Engine;

/// <summary>The engine clock. Inside a physics step <see cref="deltaTime"/> is the fixed step length.</summary>
public sealed class FrameTime
{
    internal float frameDelta;
    internal bool inFixedStep;

    /// <summary>Scene-independent time since the engine started, in seconds (advanced once per frame).</summary>
    public double time { get; internal set; }

    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;

    public float fixedDeltaTime { get; internal set; } = 0.02f;

    public long frameCount { get; internal set; }

    /// <summary>Physics steps taken since the engine started.</summary>
    public long stepCount { get; internal set; }

    public float timeSinceStart => (float)time;

    /// <summary>
    /// Stops game time: frames still read input and click buttons, but no physics step, frame
    /// callback, delayed call or animation runs. A new scene starts with time running.
    /// </summary>
    public bool timeStopped { get; set; }
}
