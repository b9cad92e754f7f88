using System.Numerics;
using Plummet.Engine.Physics;

namespace Plummet.Engine;

/// <summary>
/// One loaded scene: its objects, lifecycle, scheduler, physics world and what the host draws.
/// Loading another scene destroys all of this.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new(64);

    // Scratch for Instantiate. A copy made while another is being made (a component's Awake
    // copying a template, which waits for the batch) finds it taken and brings its own.
    private readonly CloneMap cloneScratch = new();
    private readonly List<Component> componentScratch = new();
    private bool scratchInUse;

    internal Scene(GameEngine engine, int buildIndex)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Lifecycle = new Lifecycle(this);
        Tags = new TagIndex();
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(engine.Calls, engine.TakeSparePhysics());
        Look = new LookRegistry(engine.Capacity);
        UiInput = new PointerRouter(Look);
    }

    public GameEngine Engine { get; }

    public int BuildIndex { get; }

    internal Lifecycle Lifecycle { get; }

    internal TagIndex Tags { get; }

    public Scheduler Scheduler { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Everything the host draws, kept current as components come and go.</summary>
    public LookRegistry Look { get; }

    /// <summary>Where presses, clicks and the keyboard focus go.</summary>
    public PointerRouter UiInput { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>The button with the keyboard and gamepad focus, or null.</summary>
    public Button? FocusedButton => UiInput.FocusedButton;

    /// <summary>Moves the keyboard and gamepad focus to a button in view.</summary>
    public void Focus(Button button) => UiInput.Focus(button);

    /// <summary>Objects alive in the scene (children included).</summary>
    public int ObjectCount { get; private set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            var cameras = Look.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera c = cameras[i];
                if (c.gameObject.Tag == "MainCamera")
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        Attach(go, parent);
        return go;
    }

    /// <summary>Creates an object with the given components in one step, so that they wake up together.</summary>
    public GameObject CreateObject(string name, Transform? parent, params Component[] components)
    {
        Lifecycle.BeginBatch();
        try
        {
            GameObject go = CreateObject(name, parent);
            foreach (Component c in components)
            {
                go.AddComponent(c);
            }
            return go;
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Groups creations so that components wake up only once everything is linked (scene building).</summary>
    public BatchScope Batch()
    {
        Lifecycle.BeginBatch();
        return new BatchScope(Lifecycle);
    }

    /// <summary>
    /// Copies a template (or any object) with all its children and components, at a world position
    /// and rotation, optionally under a parent. Links inside the original point to the copy's own
    /// objects; links outside stay. A copy made switched off (<paramref name="active"/> false)
    /// wakes nothing until it is switched on: no calls, no physics body, nothing drawn.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(original);
        bool ownScratch = !scratchInUse;
        scratchInUse = true;
        CloneMap map = ownScratch ? cloneScratch : new CloneMap();
        List<Component> copies = ownScratch ? componentScratch : new List<Component>();
        Lifecycle.BeginBatch();
        try
        {
            GameObject copy = CloneTree(original, map);
            if (!active)
            {
                copy.SetActive(false);
            }
            CollectComponents(copy, copies);
            foreach (Component c in copies)
            {
                c.RemapLinks(map);
            }
            copy.Transform.LocalRotation = original.Transform.LocalRotation;
            Attach(copy, parent);
            copy.Transform.Rotation = rotation;
            copy.Transform.Position = position;
            AttachComponents(copy);
            return copy;
        }
        finally
        {
            if (ownScratch)
            {
                cloneScratch.Clear();
                componentScratch.Clear();
                scratchInUse = false;
            }
            Lifecycle.EndBatch();
        }
    }

    public GameObject Instantiate(GameObject original, Transform parent)
    {
        return Instantiate(original, parent.TransformPoint(original.Transform.LocalPosition), parent.Rotation * original.Transform.LocalRotation, parent);
    }

    private static GameObject CloneTree(GameObject original, CloneMap map)
    {
        // Room for one more: a component added during play (a request, a marker) then grows nothing.
        var copy = new GameObject(original.Name, original.components.Count + 1);
        map.Add(original, copy);
        copy.Tag = original.Tag;
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (Component c in original.components)
        {
            if (c.IsRemoved)
            {
                continue;
            }
            Component cc = c.CloneUnattached();
            map.Add(c, cc);
            cc.gameObjectOrNull = copy;
            copy.components.Add(cc);
        }
        foreach (Transform child in original.Transform.Children)
        {
            if (child.GameObject.IsDestroyed)
            {
                continue;
            }
            GameObject childCopy = CloneTree(child.GameObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.components);
        foreach (Transform child in go.Transform.Children)
        {
            CollectComponents(child.GameObject, into);
        }
    }

    private void AttachComponents(GameObject go)
    {
        foreach (Component c in go.components)
        {
            Lifecycle.ComponentAdded(c);
        }
        foreach (Transform child in go.Transform.Children)
        {
            AttachComponents(child.GameObject);
        }
    }

    private void Attach(GameObject go, Transform? parent)
    {
        if (parent != null && parent.GameObject.Scene != this)
        {
            throw new InvalidOperationException($"parent '{parent.GameObject.Name}' is not in this scene");
        }
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        SetSceneRecursive(go);
        if (parent == null)
        {
            roots.Add(go);
        }
    }

    private void SetSceneRecursive(GameObject go)
    {
        go.Scene = this;
        ObjectCount++;
        if (go.Tag.Length > 0)
        {
            Tags.Add(go);
        }
        foreach (Transform child in go.Transform.Children)
        {
            SetSceneRecursive(child.GameObject);
        }
    }

    internal void ObjectRemoved(GameObject go)
    {
        ObjectCount--;
        if (go.Transform.PreparedBody != null)
        {
            Physics.DropPrepared(go);
        }
        if (go.Tag.Length > 0)
        {
            Tags.Remove(go);
        }
        if (go.Transform.Parent == null)
        {
            roots.Remove(go);
        }
    }

    /// <summary>Moves an object under another parent (or to the top level when null).</summary>
    public void Reparent(GameObject go, Transform? parent, bool worldPositionStays = true) => go.Transform.SetParent(parent, worldPositionStays);

    internal void ParentChanged(GameObject go, Transform? oldParent, Transform? newParent, bool wasActive)
    {
        // Moving under an inactive parent switches the object off, and out from under one switches it on.
        bool isActive = go.ActiveInHierarchy;
        if (wasActive != isActive && !go.IsDestroyed)
        {
            Lifecycle.HierarchyActivationChanged(go, isActive);
        }
        if (oldParent == null && newParent != null)
        {
            roots.Remove(go);
        }
        else if (oldParent != null && newParent == null && !go.destroyed)
        {
            roots.Add(go);
        }
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => Tags.FindActive(tag);

    public void FindAllWithTag(string tag, List<GameObject> into) => Tags.FindAllActive(tag, into);

    /// <summary>Removes an object and its children at the end of this frame, or after a delay.</summary>
    public void Destroy(GameObject target, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Scene != this)
        {
            throw new InvalidOperationException($"{target} is not in this scene");
        }
        if (delay <= 0)
        {
            Lifecycle.RequestDestroy(target);
        }
        else
        {
            Scheduler.ScheduleRemoval(target, null, delay);
        }
    }

    public void Destroy(Component target, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (delay <= 0)
        {
            Lifecycle.RequestRemove(target);
        }
        else
        {
            Scheduler.ScheduleRemoval(null, target, delay);
        }
    }

    internal void Unload()
    {
        Lifecycle.DestroyAll(roots.ToArray());
        roots.Clear();
        Scheduler.Clear();
        if (Physics.Release())
        {
            Engine.KeepSparePhysics(Physics);
        }
        IsUnloaded = true;
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly Lifecycle lifecycle;

        internal BatchScope(Lifecycle lifecycle) => this.lifecycle = lifecycle;

        public void Dispose() => lifecycle.EndBatch();
    }
}
