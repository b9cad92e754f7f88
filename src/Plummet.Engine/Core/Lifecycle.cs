namespace Plummet.Engine;

/// <summary>
/// Drives the component lifecycle of one scene: creation, enabling, the start queue, the callback
/// lists and removal at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Scene scene;
    private readonly List<Component> startQueue = new(256);
    private List<Component> batch = new(256);
    // Lists of batches being woken while a creation step makes a batch of its own (a template copy).
    private readonly Stack<List<Component>> spareBatches = new();
    private int batchDepth;
    private bool listsDirty;
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<Component> componentRemoveQueue = new(16);

    internal readonly List<IFixedUpdate> fixedUpdates = new(256);
    internal readonly List<IUpdate> updates = new(256);
    internal readonly List<ILateUpdate> lateUpdates = new(1024);

    public Lifecycle(Scene scene) => this.scene = scene;

    public int PendingStarts => startQueue.Count;

    /// <summary>Objects and components made inside a batch wake up together when it ends (scene build, template copy).</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }
        // A creation step may copy a template, which is a batch of its own: it gets a fresh list and
        // wakes at once, so this one must not be cleared or grown under the loops below.
        List<Component> work = batch;
        batch = spareBatches.Count > 0 ? spareBatches.Pop() : new List<Component>(64);
        try
        {
            // All creations first, then all enables, so that a component's creation step sees every sibling.
            for (int i = 0; i < work.Count; i++)
            {
                Component c = work[i];
                if (!c.awoken && !c.IsRemoved && c.gameObject.ActiveInHierarchy)
                {
                    Wake(c);
                }
            }
            for (int i = 0; i < work.Count; i++)
            {
                Component c = work[i];
                if (c.awoken && !c.IsRemoved && c.enabled && !c.enabledEffective && c.gameObject.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
        }
        finally
        {
            work.Clear();
            spareBatches.Push(work);
        }
    }

    public void ComponentAdded(Component c)
    {
        if (batchDepth > 0)
        {
            batch.Add(c);
            return;
        }
        // A removed object runs nothing more, not even the creation step of a late addition.
        if (!c.gameObject.ActiveInHierarchy || c.IsRemoved)
        {
            return;
        }
        Wake(c);
        if (c.enabled && !c.IsRemoved)
        {
            Enable(c);
        }
    }

    public void EnabledChanged(Component c)
    {
        if (!c.awoken || c.IsRemoved || !c.gameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.enabled)
        {
            Enable(c);
        }
        else
        {
            Disable(c);
        }
    }

    public void HierarchyActivationChanged(GameObject go, bool active)
    {
        if (active)
        {
            // Inside a batch, the batch end wakes whatever is active by then.
            if (batchDepth == 0)
            {
                Activate(go);
            }
        }
        else
        {
            // The object switched off is inactive itself already; its children follow it down.
            Deactivate(go, isRoot: true);
        }
    }

    private void Activate(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsRemoved)
            {
                continue;
            }
            if (!c.awoken)
            {
                Wake(c);
            }
            if (c.enabled && !c.enabledEffective && !c.IsRemoved)
            {
                Enable(c);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Activate(children[i].GameObject);
        }
    }

    private void Deactivate(GameObject go, bool isRoot)
    {
        // A child switched off on its own was inactive already.
        if (!isRoot && !go.ActiveSelf)
        {
            return;
        }
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].enabledEffective)
            {
                Disable(comps[i]);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Deactivate(children[i].GameObject, isRoot: false);
        }
    }

    private static void Wake(Component c)
    {
        c.awoken = true;
        c.Awake();
    }

    private void Enable(Component c)
    {
        c.enabledEffective = true;
        c.OnEnable();
        if (!c.enabledEffective)
        {
            return;
        }
        if (c.started)
        {
            Register(c);
        }
        else if (!c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.enabledEffective = false;
        if (c.live)
        {
            c.live = false;
            listsDirty = true;
        }
        c.OnDisable();
    }

    private void Register(Component c)
    {
        c.live = true;
        if (c.inLists)
        {
            return;
        }
        c.inLists = true;
        if (c is IFixedUpdate f)
        {
            fixedUpdates.Add(f);
        }
        if (c is IUpdate u)
        {
            updates.Add(u);
        }
        if (c is ILateUpdate l)
        {
            lateUpdates.Add(l);
        }
    }

    /// <summary>Runs the first-enable step of every component that is waiting for it, in the order they were enabled.</summary>
    public void StartPending()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            Component c = startQueue[i];
            c.startQueued = false;
            // A removed object runs nothing more: components that had not started never start.
            if (c.IsRemoved || !c.enabledEffective)
            {
                continue;
            }
            c.started = true;
            c.Start();
            if (c.enabledEffective && !c.IsRemoved)
            {
                Register(c);
            }
        }
        startQueue.Clear();
    }

    public void RunFixedUpdates()
    {
        int n = fixedUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            IFixedUpdate f = fixedUpdates[i];
            if (((Component)f).live)
            {
                f.FixedUpdate();
            }
        }
    }

    public void RunUpdates()
    {
        int n = updates.Count;
        for (int i = 0; i < n; i++)
        {
            IUpdate u = updates[i];
            if (((Component)u).live)
            {
                u.Update();
            }
        }
    }

    public void RunLateUpdates()
    {
        int n = lateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            ILateUpdate l = lateUpdates[i];
            if (((Component)l).live)
            {
                l.LateUpdate();
            }
        }
    }

    public void RequestDestroy(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        go.destroyRequested = true;
        destroyQueue.Add(go);
    }

    public void RequestRemove(Component c)
    {
        if (c.IsRemoved)
        {
            return;
        }
        c.removeRequested = true;
        componentRemoveQueue.Add(c);
    }

    /// <summary>Removals take effect here, at the end of the frame.</summary>
    public void ApplyRemovals()
    {
        for (int i = 0; i < componentRemoveQueue.Count; i++)
        {
            Component c = componentRemoveQueue[i];
            if (!c.removed)
            {
                RemoveComponent(c);
                c.gameObjectOrNull?.components.Remove(c);
            }
        }
        componentRemoveQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            GameObject go = destroyQueue[i];
            if (!go.destroyed)
            {
                go.Transform.Parent?.DetachChild(go.Transform);
                DestroyTree(go);
            }
        }
        destroyQueue.Clear();
        if (listsDirty)
        {
            Compact(fixedUpdates);
            Compact(updates);
            Compact(lateUpdates);
            listsDirty = false;
        }
    }

    private void DestroyTree(GameObject go)
    {
        go.destroyRequested = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            RemoveComponent(comps[i]);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].GameObject);
        }
        go.destroyed = true;
        scene.ObjectRemoved(go);
    }

    private void RemoveComponent(Component c)
    {
        if (c.removed)
        {
            return;
        }
        if (c.enabledEffective)
        {
            Disable(c);
        }
        c.removeRequested = true;
        if (c.awoken)
        {
            c.OnDestroy();
        }
        c.removed = true;
        if (c.live)
        {
            c.live = false;
        }
        listsDirty = true;
    }

    /// <summary>Unloading the scene: every object goes, without running anything new.</summary>
    public void DestroyAll(IReadOnlyList<GameObject> roots)
    {
        startQueue.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].destroyed)
            {
                DestroyTree(roots[i]);
            }
        }
        fixedUpdates.Clear();
        updates.Clear();
        lateUpdates.Clear();
    }

    private static void Compact<T>(List<T> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            T item = list[r];
            var c = (Component)(object)item!;
            if (c.live)
            {
                list[w++] = item;
            }
            else
            {
                c.inLists = false;
            }
        }
        list.RemoveRange(w, list.Count - w);
    }
}
