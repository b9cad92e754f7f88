using System.Numerics;

namespace Plummet.Engine;

public enum AnimProperty
{
    LocalPosition,
    LocalScale,
    /// <summary>Euler angles in degrees (x, y, z).</summary>
    Rotation,
    /// <summary>The main colour of a text, image or the object's own material.</summary>
    Color,
    /// <summary>Only the opacity of that colour.</summary>
    Alpha,
    /// <summary>The object is active while the value's x is 0.5 or more.</summary>
    Active,
}

public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>One animated property of one object, found by its path of child names below the animator ("" = itself).</summary>
public sealed class AnimTrack
{
    public AnimTrack(string path, AnimProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a track needs at least one key");
        }
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }

    public AnimProperty Property { get; }

    public Keyframe[] Keys { get; }

    public float Length => Keys[^1].Time;

    public Vector4 Sample(float t)
    {
        if (t <= Keys[0].Time)
        {
            return Keys[0].Value;
        }
        for (int i = 1; i < Keys.Length; i++)
        {
            if (t <= Keys[i].Time)
            {
                Keyframe a = Keys[i - 1], b = Keys[i];
                float u = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1;
                // Smooth in and out, so that tweens do not start and stop abruptly.
                u = u * u * (3 - 2 * u);
                return VectorMath.Lerp(a.Value, b.Value, u);
            }
        }
        return Keys[^1].Value;
    }

    public static AnimTrack Tween(string path, AnimProperty property, float duration, Vector4 from, Vector4 to, float delay = 0) =>
        new(path, property, new Keyframe(delay, from), new Keyframe(delay + duration, to));
}

/// <summary>A named animation state: tracks played together, once or looping.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, bool loop, params AnimTrack[] tracks)
    {
        Name = name;
        Loop = loop;
        Tracks = tracks;
        Length = tracks.Length == 0 ? 0 : tracks.Max(t => t.Length);
    }

    public string Name { get; }

    public bool Loop { get; }

    public AnimTrack[] Tracks { get; }

    public float Length { get; }
}
