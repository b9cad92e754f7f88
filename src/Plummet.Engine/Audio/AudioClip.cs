namespace Plummet.Engine;

/// <summary>A sound as mono samples in -1..1; the game makes its clips in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    public override string ToString() => $"AudioClip '{Name}' {Duration:0.###} s";
}

/// <summary>Plays a clip through the engine's audio output.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1;

    public float pitch { get; set; } = 1;

    public int playCount { get; private set; }

    public void Play()
    {
        playCount++;
        if (clip != null)
        {
            Scene.Engine.Audio.Play(clip, volume, pitch);
        }
    }

    protected internal override void OnCloned() => playCount = 0;
}

/// <summary>Sounds asked for this frame; the host plays and clears them, headless runs only count them.</summary>
public sealed class AudioOutput
{
    // Headless runs never drain: they keep only the most recent requests, in room made up front.
    private const int MostPending = 64;

    // Room for the counts of every clip a game has, so that a sound first heard in play (the
    // death sound at the first loss) adds no table space.
    private readonly List<(AudioClip Clip, float Volume, float Pitch)> pending = new(MostPending);
    private readonly Dictionary<string, int> played = new(32, StringComparer.Ordinal);

    public IReadOnlyList<(AudioClip Clip, float Volume, float Pitch)> Pending => pending;

    public int TotalPlayed { get; private set; }

    public int PlayedCount(string clipName) => played.TryGetValue(clipName, out int n) ? n : 0;

    internal void Play(AudioClip clip, float volume, float pitch)
    {
        TotalPlayed++;
        played[clip.Name] = PlayedCount(clip.Name) + 1;
        if (pending.Count >= MostPending)
        {
            pending.RemoveAt(0);
        }
        pending.Add((clip, volume, pitch));
    }

    public void ClearPending() => pending.Clear();
}
