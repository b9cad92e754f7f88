using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// An animation controller: named states (clips) and named triggers that start them. The engine
/// samples the playing state once per frame, after the frame callbacks.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    private AnimationClip? playing;
    private float stateTime;
    private GameObject?[] targets = [];
    // The most recent triggers only, written into room made with the controller: one fired every
    // score step keeps no list that grows during play.
    private const int TriggerLogLength = 32;
    private List<string> triggerLog = new(TriggerLogLength);

    internal int lookSlot = -1;

    /// <summary>State played when the object is first enabled, if any.</summary>
    public string? defaultState { get; set; }

    public string? currentState => playing?.Name;

    public float currentStateTime => stateTime;

    public bool isPlaying => playing != null;

    /// <summary>The triggers fired on this controller, in order: the last 32 of them.</summary>
    public IReadOnlyList<string> FiredTriggers => triggerLog;

    public Animator AddState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        states[clip.Name] = clip;
        // Room for the targets of the largest state, so that playing one finds them without making any.
        if (targets.Length < clip.Tracks.Length)
        {
            targets = new GameObject?[clip.Tracks.Length];
        }
        return this;
    }

    /// <summary>Binds a trigger to a state: firing the trigger plays the state from its start.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        triggers[trigger] = state;
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public void SetTrigger(string name)
    {
        if (triggerLog.Count == TriggerLogLength)
        {
            triggerLog.RemoveAt(0);
        }
        triggerLog.Add(name);
        if (triggers.TryGetValue(name, out string? state))
        {
            Play(state);
        }
    }

    /// <summary>Plays a state from its start; an unknown name does nothing, like a missing animation.</summary>
    public void Play(string state) => Play(state, 0, 0);

    /// <summary>
    /// Plays a state from a point in it given as a fraction of its length (0 the start, 1 the end).
    /// There is one layer, 0. A clip that does not loop started at its end shows its last pose.
    /// </summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "an animator has the one layer 0");
        }
        if (!states.TryGetValue(state, out AnimationClip? clip))
        {
            return;
        }
        playing = clip;
        stateTime = Math.Max(0, normalizedTime) * clip.Length;
        if (clip.Loop && clip.Length > 0)
        {
            stateTime %= clip.Length;
        }
        if (targets.Length < clip.Tracks.Length)
        {
            targets = new GameObject?[clip.Tracks.Length];
        }
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            targets[i] = Find(clip.Tracks[i].Path);
        }
        Apply();
    }

    public void Stop() => playing = null;

    internal void Advance(float dt)
    {
        if (playing == null)
        {
            return;
        }
        stateTime += dt;
        AnimationClip clip = playing;
        if (clip.Loop && clip.Length > 0)
        {
            stateTime %= clip.Length;
        }
        Apply();
        if (!clip.Loop && stateTime >= clip.Length && playing == clip)
        {
            playing = null;
        }
    }

    private void Apply()
    {
        AnimationClip? clip = playing;
        if (clip == null)
        {
            return;
        }
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            GameObject? target = targets[i];
            if (target == null || target.IsDestroyed)
            {
                continue;
            }
            AnimTrack track = clip.Tracks[i];
            Vector4 v = track.Sample(stateTime);
            Transform t = target.Transform;
            switch (track.Property)
            {
                case AnimProperty.LocalPosition:
                    t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimProperty.LocalScale:
                    t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimProperty.Rotation:
                    t.LocalRotation = Euler.ToRotation(new Vector3(v.X, v.Y, v.Z));
                    break;
                case AnimProperty.Color:
                    SetColor(target, new Color(v.X, v.Y, v.Z, v.W), alphaOnly: false);
                    break;
                case AnimProperty.Alpha:
                    SetColor(target, new Color(0, 0, 0, v.X), alphaOnly: true);
                    break;
                case AnimProperty.Active:
                    target.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    private static void SetColor(GameObject target, Color c, bool alphaOnly)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component comp = comps[i];
            if (comp is IColored colored)
            {
                colored.color = alphaOnly ? colored.color.WithAlpha(c.a) : c;
                return;
            }
            if (comp is MeshRenderer r)
            {
                r.material.color = alphaOnly ? r.material.color.WithAlpha(c.a) : c;
                return;
            }
        }
    }

    private GameObject? Find(string path)
    {
        if (path.Length == 0)
        {
            return gameObject;
        }
        Transform current = transform;
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (Transform child in current.Children)
            {
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
            if (slash < 0)
            {
                return current.GameObject;
            }
            rest = rest[(slash + 1)..];
        }
    }

    protected internal override void OnCloned()
    {
        // Definitions are shared with the template; what is playing is the copy's own.
        lookSlot = -1;
        playing = null;
        stateTime = 0;
        targets = targets.Length == 0 ? [] : new GameObject?[targets.Length];
        triggerLog = new List<string>(TriggerLogLength);
    }

    protected internal override void OnEnable()
    {
        Scene.Look.Add(this);
        if (defaultState != null && playing == null)
        {
            Play(defaultState);
        }
    }

    protected internal override void OnDisable() => Scene.Look.Remove(this);
}
