using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// A recorded run playing in the window: its frames are fed at their recorded pace times the
/// chosen speed (0.5x, 1x, 2x, 4x), it pauses and starts over (the keys are the window's, see
/// <see cref="WindowKeys.Replay"/>), and once the last frame has played the picture holds for a
/// moment before the window closes.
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

    /// <summary>A replay's own pause (Esc or Space); the game's pause is the menu, which a replay has none of.</summary>
    public bool Paused { get; private set; }

    /// <summary>Carries out this frame's replay keys; true when a restart built a new engine.</summary>
    public bool Apply(in ReplayKeys keys)
    {
        if (keys.Pause)
        {
            Paused = !Paused;
        }
        if (keys.Speed is float speed)
        {
            Speed = speed;
        }
        if (keys.Restart)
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

    /// <summary>Plays the recorded frames that fall into this much wall time at the chosen speed, unless paused.</summary>
    public void Advance(float wallSeconds)
    {
        if (Paused)
        {
            return;
        }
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

    public string StatusLine => Playback.Done
        ? "end of replay - R watches again"
        : $"REPLAY {Label(Speed)}  {Playback.Played}/{replay.Outcome.Frames}{(Paused ? "  paused" : "")}";

    /// <summary>From the first checkpoint the playback missed on, what is shown is no longer the recorded run; null until then.</summary>
    public string? DepartureLine => departureLine ??= Playback.Departure is ReplayDeparture d
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"departs at checkpoint {d.Checkpoint}, t={d.Seconds:0.0}s")
        : null;

    public static string Label(float speed) => speed == 0.5f ? "0.5x" : ((int)speed).ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";

    public void Dispose() => Playback.Dispose();

    private ReplayPlayback Start() => new(replay);
}
