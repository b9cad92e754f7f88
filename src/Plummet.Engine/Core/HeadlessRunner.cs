using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Runs an engine without a window at a fixed frame time with scripted input: what tests,
/// benchmarks and headless runs use.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(GameEngine engine, float frameTime = 0.02f)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public GameEngine Engine { get; }

    public float FrameTime { get; set; }

    /// <summary>The input every frame gets unless a script changes it.</summary>
    public InputFrame Input { get; } = new();

    public void Frame() => Engine.Frame(FrameTime, Input);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs until the condition holds (checked after every frame); false when it never did.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    public void FingerDown(Vector2 position) => Input.Finger(position);

    public void FingerUp() => Input.NoFinger();

    /// <summary>Presses and releases the primary button over a point, as two frames.</summary>
    public void Tap(Vector2 position)
    {
        Input.MousePosition = position;
        Input.MouseButton = true;
        Frame();
        Input.MouseButton = false;
        Frame();
    }
}
