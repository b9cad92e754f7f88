using Plummet.Engine;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// A recorded run playing in the window: its frames are fed at their recorded pace times the
/// chosen speed (keys 1 to 4: 0.5x, 1x, 2x, 4x), R starts it over, and once the last frame has
/// played the picture holds for a moment before the window closes.
/// </summary>
internal sealed class ReplayControls : IDisposable
{
    public static readonly float[] Speeds = [0.5f, 1, 2, 4];

    /// <summary>How long the last picture stays before the window closes.</summary>
    public const float HoldAtEnd = 2.5f;

    // A window frame plays at most this many recorded frames, so a stall never runs away.
    private const int MaxFramesPerWindowFrame = 64;

    private readonly ReplayFile replay;
    private float budget;
    private float heldFor;
    private string? departureLine;

    public ReplayControls(ReplayFile replay)
    {
        this.replay = replay;
        Playback = Start();
    }

    public ReplayPlayback Playback { get; private set; }

    public GameEngine Engine => Playback.Engine;

    public float Speed { get; private set; } = 1;

    /// <summary>True once the run has played out and the last picture has been held.</summary>
    public bool Over => Playback.Done && heldFor >= HoldAtEnd;

    /// <summary>Reads the replay keys; true when a restart built a new engine.</summary>
    public bool HandleKeys()
    {
        KeyboardKey[] keys = [KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four];
        for (int i = 0; i < keys.Length; i++)
        {
            if (IsKeyPressed(keys[i]) || IsKeyPressed(KeyboardKey.Kp1 + i))
            {
                Speed = Speeds[i];
            }
        }
        if (IsKeyPressed(KeyboardKey.R))
        {
            Playback.Dispose();
            Playback = Start();
            departureLine = null;
            budget = 0;
            heldFor = 0;
            return true;
        }
        return false;
    }

    /// <summary>Plays the recorded frames that fall into this much wall time at the chosen speed.</summary>
    public void Advance(float wallSeconds)
    {
        if (Playback.Done)
        {
            heldFor += wallSeconds;
            return;
        }
        budget += wallSeconds * Speed;
        for (int i = 0; i < MaxFramesPerWindowFrame && budget > 0; i++)
        {
            if (!Playback.Step())
            {
                break;
            }
            budget -= Playback.LastFrameTime;
        }
        if (budget > 0.25f)
        {
            budget = 0;
        }
    }

    public string StatusLine(bool paused) => Playback.Done
        ? "end of replay - R watches again"
        : $"REPLAY {Label(Speed)}  {Playback.Played}/{replay.Outcome.Frames}{(paused ? "  paused" : "")}";

    /// <summary>From the first checkpoint the playback missed on, what is shown is no longer the recorded run; null until then.</summary>
    public string? DepartureLine => departureLine ??= Playback.Departure is ReplayDeparture d
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"departs at checkpoint {d.Checkpoint}, t={d.Seconds:0.0}s")
        : null;

    public static string Label(float speed) => speed == 0.5f ? "0.5x" : ((int)speed).ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";

    public void Dispose() => Playback.Dispose();

    private ReplayPlayback Start() => new(replay);
}
