using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// Plays the sounds the game asked for this frame. Each clip becomes a raylib sound once, with a
/// few aliases so quick repeats (score ticks, bounces) overlap instead of cutting each other off.
/// Without an audio device the game stays silent.
/// </summary>
internal sealed unsafe class SoundPlayer : IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<AudioClip, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly bool ready;

    public const string NoSoundCard = "no sound card found; playing without sound";

    /// <param name="notice">Told once, in words for the player, when there is no sound.</param>
    public SoundPlayer(Action<string> notice)
    {
        InitAudioDevice();
        ready = IsAudioDeviceReady();
        if (!ready)
        {
            notice(NoSoundCard);
        }
    }

    public bool Ready => ready;

    /// <summary>Makes the sounds ahead of time so the first bounce does not stall a frame.</summary>
    public void Preload(IEnumerable<AudioClip> clips)
    {
        if (ready)
        {
            foreach (AudioClip c in clips)
            {
                VoiceFor(c);
            }
        }
    }

    public void PlayPending(AudioOutput audio)
    {
        if (ready)
        {
            var pending = audio.Pending;
            for (int i = 0; i < pending.Count; i++)
            {
                (AudioClip clip, float volume, float pitch) = pending[i];
                Voice v = VoiceFor(clip);
                if (v.Sounds.Length == 0)
                {
                    continue;
                }
                Sound s = v.Sounds[v.Next];
                v.Next = (v.Next + 1) % v.Sounds.Length;
                SetSoundVolume(s, Math.Clamp(volume, 0, 1));
                SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
                PlaySound(s);
            }
        }
        audio.ClearPending();
    }

    private Voice VoiceFor(AudioClip clip)
    {
        if (voices.TryGetValue(clip, out Voice? v))
        {
            return v;
        }
        Sound first;
        fixed (float* data = clip.Samples)
        {
            // 32-bit float mono; raylib copies the samples into its own buffer.
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            first = LoadSoundFromWave(wave);
        }
        if (!IsSoundValid(first))
        {
            v = new Voice([]);
        }
        else
        {
            var sounds = new Sound[Voices];
            sounds[0] = first;
            for (int i = 1; i < Voices; i++)
            {
                sounds[i] = LoadSoundAlias(first);
            }
            v = new Voice(sounds);
        }
        voices.Add(clip, v);
        return v;
    }

    public void Dispose()
    {
        foreach (Voice v in voices.Values)
        {
            for (int i = v.Sounds.Length - 1; i >= 1; i--)
            {
                UnloadSoundAlias(v.Sounds[i]);
            }
            if (v.Sounds.Length > 0)
            {
                UnloadSound(v.Sounds[0]);
            }
        }
        voices.Clear();
        if (ready)
        {
            CloseAudioDevice();
        }
    }

    private sealed class Voice(Sound[] sounds)
    {
        public Sound[] Sounds { get; } = sounds;

        public int Next { get; set; }
    }
}
