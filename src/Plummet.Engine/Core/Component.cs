using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plummet.Engine;

/// <summary>
/// A behaviour attached to an object. The engine calls the lifecycle hooks in a fixed order:
/// <see cref="Awake"/> when the object is created (or the component added, or the object first
/// activated), <see cref="OnEnable"/>, <see cref="Start"/> before the component's first physics
/// step or frame, then the per-step and per-frame interfaces (<see cref="IFixedUpdate"/>,
/// <see cref="IContactStart"/>, <see cref="IUpdate"/>, <see cref="ILateUpdate"/>), and finally
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract partial class Component
{
    internal GameObject? gameObjectOrNull;
    private bool enabledSelf = true;
    internal ComponentState state;
    // Asked to go at the end of the frame: it stops starting, calls and routines at once.
    internal bool removalAsked;
    // Listed in the scene's callback passes (it may have left them; the end of the frame drops it).
    internal bool inCallbackLists;
    // The kinds of call that have thrown (one bit per CallKind), so each is logged once.
    internal uint faultedCalls;
    // Counts the component's attachments: what was scheduled in an earlier one ends with it.
    internal int life;

    public GameObject gameObject => gameObjectOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.Transform;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }
            enabledSelf = value;
            gameObjectOrNull?.Scene?.Lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => state.IsEnabled();

    /// <summary>True once the first-enable step has run (it stays true while disabled).</summary>
    protected bool HasStarted => state.HasStarted();

    /// <summary>True once the component (or its object) was removed or asked to be removed.</summary>
    public bool IsRemoved => removalAsked || state == ComponentState.Removed || (gameObjectOrNull?.IsDestroyed ?? false);

    public Scene Scene => gameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on template '{gameObject.Name}' does not run");

    public GameEngine Engine => Scene.Engine;

    protected FrameTime Time => Scene.Engine.Time;

    protected InputState Input => Scene.Engine.Input;

    protected GameRandom Random => Scene.Engine.Random;

    protected DebugLog Log => Scene.Engine.Log;

    protected EngineServices Services => Scene.Engine.Services;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on a fresh copy of a template: point links that lead inside the template at the
    /// copy's own objects. Links to objects outside the template stay as they are.
    /// </summary>
    protected internal virtual void RemapLinks(CloneMap map) { }

    /// <summary>Called on the copy right after the field-by-field copy, to drop runtime state that must not be shared.</summary>
    protected internal virtual void OnCloned() { }

    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObjectOrNull = null;
        copy.state = ComponentState.Attached;
        copy.removalAsked = copy.inCallbackLists = false;
        copy.faultedCalls = 0;
        copy.OnCloned();
        return copy;
    }

    /// <summary>A removed component being attached again: it starts over, as a new one would.</summary>
    internal void StartOver()
    {
        gameObjectOrNull?.components.Remove(this);
        gameObjectOrNull = null;
        state = ComponentState.Attached;
        removalAsked = inCallbackLists = false;
        faultedCalls = 0;
        life++;
    }

    // ---- conveniences that go through the scene ----

    /// <summary>Runs <paramref name="method"/> once after <paramref name="delay"/> seconds; cancelled by name.</summary>
    public void Invoke(Action method, float delay, [CallerArgumentExpression(nameof(method))] string name = "")
        => Scene.Scheduler.Schedule(this, method, name, delay, 0, repeat: false);

    /// <summary>Runs <paramref name="method"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/>.</summary>
    public void InvokeRepeating(Action method, float delay, float interval, [CallerArgumentExpression(nameof(method))] string name = "")
    {
        if (interval <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "a repeating call needs a positive interval");
        }
        Scene.Scheduler.Schedule(this, method, name, delay, interval, repeat: true);
    }

    public void CancelInvoke(string name) => Scene.Scheduler.Cancel(this, name);

    public void CancelInvoke() => Scene.Scheduler.Cancel(this, null);

    public bool IsInvoking(string name) => Scene.Scheduler.IsPending(this, name);

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes every frame (null) or after a wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Scene.Scheduler.StartRoutine(this, routine);

    public void StopAllCoroutines() => Scene.Scheduler.StopRoutines(this);

    public GameObject LoadTemplate(string name) => Scene.Engine.Templates.Load(name);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
        => Scene.Instantiate(template, position, rotation, parent, active);

    public GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);

    public void Destroy(GameObject target, float delay = 0) => Scene.Destroy(target, delay);

    public void Destroy(Component target, float delay = 0) => Scene.Destroy(target, delay);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    /// <summary>Like GetComponent, but a missing component is a set-up fault that names what is missing.</summary>
    public T Require<T>() where T : class => gameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObject.Name}' needs a {typeof(T).Name} on the same object");

    public override string ToString() => $"{GetType().Name} on '{gameObjectOrNull?.Name}'";
}

/// <summary>Called for every enabled component once per fixed physics step, before the simulation.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}

/// <summary>Called once per frame, after the frame's physics steps.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Called once per frame, after every frame callback, delayed call and routine.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>Called when this object's collider starts touching another collider (trigger or solid).</summary>
public interface IContactStart
{
    void OnContactStart(GameObject other);
}

/// <summary>Called when the pointer is pressed on this object's collider, and every frame it is dragged while held.</summary>
public interface IPointerHandler
{
    void OnPointerDown();

    void OnPointerDrag();
}
