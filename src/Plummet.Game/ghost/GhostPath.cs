using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Where a recorded run's ball was, frame by frame: its game time since the run began, its level
/// within the run and its position. Computed before a race from the run's replay alone, played in
/// an engine of its own in this process with the game's process-wide state saved around it
/// (<see cref="GameStatics"/>), so the player's run never sees it.
/// </summary>
public sealed class GhostPath
{
    private readonly float[] times;
    private readonly byte[] levels;
    private readonly Vector3[] positions;
    private readonly float[] levelDepths;

    private GhostPath(float[] times, byte[] levels, Vector3[] positions, float[] levelDepths, int count, string name, int score)
    {
        this.times = times;
        this.levels = levels;
        this.positions = positions;
        this.levelDepths = levelDepths;
        Count = count;
        Name = name;
        Score = score;
    }

    /// <summary>Frames of the path.</summary>
    public int Count { get; }

    /// <summary>Whose run it is, as the race names it.</summary>
    public string Name { get; }

    /// <summary>The run's recorded score.</summary>
    public int Score { get; }

    /// <summary>Game time of the last frame.</summary>
    public float Duration => Count == 0 ? 0 : times[Count - 1];

    /// <summary>Plays the replay through and keeps its ball's path; the game's process-wide state is as it was afterwards.</summary>
    public static GhostPath Compute(ReplayFile replay, string name = "")
    {
        ArgumentNullException.ThrowIfNull(replay);
        int frames = Math.Max(1, replay.Outcome.Frames);
        var times = new float[frames];
        var levels = new byte[frames];
        var positions = new Vector3[frames];
        var depths = new List<float>();
        int count = 0;
        using (GameStatics.Save())
        using (var playback = new ReplayPlayback(replay))
        {
            // Each level is a scene of its own: a new scene, the next level.
            int level = -1;
            Scene? scene = null;
            double start = 0;
            float deepest = 0;
            while (count < frames && playback.Step())
            {
                GameEngine e = playback.Engine;
                if (!e.HasScene || e.Scene.FindWithTag("Player") is not GameObject ball)
                {
                    continue;
                }
                if (count == 0)
                {
                    start = e.Time.time;
                }
                if (e.Scene != scene)
                {
                    scene = e.Scene;
                    level++;
                }
                int l = Math.Clamp(level, 0, byte.MaxValue);
                while (depths.Count <= l)
                {
                    depths.Add(0);
                    deepest = 0;
                }
                Vector3 p = ball.Transform.Position;
                deepest = Math.Max(deepest, -p.Y);
                depths[l] = deepest;
                times[count] = (float)(e.Time.time - start);
                levels[count] = (byte)l;
                positions[count] = p;
                count++;
            }
        }
        return new GhostPath(times, levels, positions, [.. depths], count, name, replay.Outcome.Score);
    }

    /// <summary>The last frame at or before a run time (0 before the first).</summary>
    public int FrameAt(double time, int from)
    {
        int i = Math.Clamp(from, 0, Math.Max(0, Count - 1));
        if (i > 0 && times[i] > time)
        {
            i = 0;
        }
        while (i + 1 < Count && times[i + 1] <= time)
        {
            i++;
        }
        return i;
    }

    public int LevelOf(int frame) => levels[frame];

    public Vector3 PositionOf(int frame) => positions[frame];

    /// <summary>How deep into the run a point of a level is: the depths of the levels before it, then its own depth.</summary>
    public float RunDepth(int level, float y)
    {
        float d = -y;
        for (int l = 0; l < level && l < levelDepths.Length; l++)
        {
            d += levelDepths[l];
        }
        return d;
    }
}
