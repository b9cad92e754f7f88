// Sound synthesis: these samples go to the speaker only and never reach the simulation, so the
// C library's exp, log and sine are fine here.
#pragma warning disable RS0030
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The game's sounds, synthesised at start-up so there are no sound files to ship: short, soft
/// tones with quick fades so that rapid repeats (score ticks, bounces) never click or grate.
/// The clips are built once per process and shared by every scene.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> bounce = new(() => Make("bounce", 0.16f, Bounce));
    private static readonly Lazy<AudioClip> scoreTick = new(() => Make("score tick", 0.07f, ScoreTick));
    private static readonly Lazy<AudioClip> countTick = new(() => Make("count tick", 0.045f, CountTick));
    private static readonly Lazy<AudioClip> stamp = new(() => Make("stamp", 0.55f, Stamp));
    private static readonly Lazy<AudioClip> death = new(() => Make("death", 0.7f, Death));
    private static readonly Lazy<AudioClip> crush = new(() => Make("crush", 0.22f, Crush));

    /// <summary>The ball hopping off a block: a rounded "boop" that falls in pitch.</summary>
    public static AudioClip BounceClip => bounce.Value;

    /// <summary>A score step: a bright, very short blip.</summary>
    public static AudioClip ScoreTickClip => scoreTick.Value;

    /// <summary>One step of the score board counting up.</summary>
    public static AudioClip CountTickClip => countTick.Value;

    /// <summary>The new-best stamp landing: a thump under a major chord.</summary>
    public static AudioClip StampClip => stamp.Value;

    /// <summary>The ball dying: a sinking, wobbling sweep.</summary>
    public static AudioClip DeathClip => death.Value;

    /// <summary>A block smashed in fire mode: a soft crunch of noise over a low thud.</summary>
    public static AudioClip CrushClip => crush.Value;

    public static IReadOnlyList<AudioClip> All => [BounceClip, ScoreTickClip, CountTickClip, StampClip, DeathClip, CrushClip];

    private static AudioClip Make(string name, float seconds, Func<float, float, float> voice)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        var noise = new Noise(0x9E3779B9u ^ (uint)name.Length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = voice(t, noise.Next());
            // 3 ms fade in and 10 ms fade out: no clicks at either end.
            float edge = MathF.Min(1, MathF.Min(t / 0.003f, (seconds - t) / 0.01f));
            s[i] = Math.Clamp(v * edge, -1f, 1f);
        }
        return new AudioClip(name, s, SampleRate);
    }

    private static float Sine(float hzTimesT) => MathF.Sin(2 * MathF.PI * hzTimesT);

    // Phase of a tone whose frequency glides exponentially from f0 to f1 over d seconds.
    private static float Glide(float t, float f0, float f1, float d)
    {
        float k = MathF.Log(f1 / f0) / d;
        return f0 * (MathF.Exp(k * MathF.Min(t, d)) - 1) / k + (t > d ? f1 * (t - d) : 0);
    }

    private static float Bounce(float t, float noise)
    {
        float ph = Glide(t, 560, 300, 0.12f);
        return 0.55f * MathF.Exp(-t * 22) * (Sine(ph) + 0.25f * Sine(2 * ph));
    }

    private static float ScoreTick(float t, float noise) =>
        0.35f * MathF.Exp(-t * 55) * (Sine(1320 * t) + 0.3f * Sine(2640 * t));

    private static float CountTick(float t, float noise) =>
        0.3f * MathF.Exp(-t * 80) * (Sine(880 * t) + 0.15f * Sine(2640 * t));

    private static float Stamp(float t, float noise)
    {
        float thump = 0.6f * MathF.Exp(-t * 18) * Sine(Glide(t, 160, 70, 0.15f));
        float chord = 0.18f * MathF.Exp(-t * 5) * (Sine(523.25f * t) + Sine(659.25f * t) + Sine(783.99f * t));
        float hit = 0.25f * MathF.Exp(-t * 120) * noise;
        return thump + chord + hit;
    }

    private static float Death(float t, float noise)
    {
        float wobble = 1 + 0.03f * Sine(7 * t);
        float ph = Glide(t, 440, 90, 0.65f) * wobble;
        return 0.45f * MathF.Exp(-t * 3.5f) * (Sine(ph) + 0.35f * Sine(0.5f * ph)) + 0.06f * MathF.Exp(-t * 8) * noise;
    }

    private static float Crush(float t, float noise) =>
        0.5f * MathF.Exp(-t * 25) * noise + 0.4f * MathF.Exp(-t * 30) * Sine(Glide(t, 120, 60, 0.2f));

    /// <summary>Deterministic, gently low-passed white noise, so every start-up builds identical clips.</summary>
    private sealed class Noise
    {
        private uint state;
        private float last;

        public Noise(uint seed) => state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2 - 1;
            last += 0.35f * (white - last);
            return last * 1.8f;
        }
    }
}
