using System.Numerics;

namespace Plummet.Engine;

/// <summary>A source of the draws the game makes; the engine's one is seeded, tests may script their own.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    int Range(int min, int max);

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>; both ends can come up.</summary>
    float Range(float min, float max);
}

/// <summary>
/// The engine's single seeded random source (xoshiro128**), so that a seed reproduces a whole run.
/// </summary>
public sealed class GameRandom : IRandomSource
{
    private uint s0, s1, s2, s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>The generator's whole state: setting it back repeats the same draws from there on.</summary>
    public RandomState State
    {
        get => new(s0, s1, s2, s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0)
            {
                throw new ArgumentException("an all-zero state draws only zeros", nameof(value));
            }
            (s0, s1, s2, s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    public int Range(int min, int max)
    {
        if (max < min)
        {
            throw new ArgumentException($"empty range [{min}, {max}]");
        }
        ulong span = (ulong)((long)max - min) + 1;
        // Lemire's unbiased bounded draw.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform float in [0, 1], both ends included (24-bit grid).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A colour from hue, saturation and value ranges, each drawn uniformly (all in 0..1).</summary>
    public Color ColorHSV(float hueMin, float hueMax, float satMin, float satMax, float valMin, float valMax, float alphaMin = 1, float alphaMax = 1)
    {
        float h = Range(hueMin, hueMax);
        float s = Range(satMin, satMax);
        float v = Range(valMin, valMax);
        Color c = Color.FromHsv(h, s, v);
        c.a = Range(alphaMin, alphaMax);
        return c;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>The four words of a <see cref="GameRandom"/>'s state.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
