using static Plummet.Engine.ComponentState;

namespace Plummet.Engine;

/// <summary>
/// Drives the component lifecycle of one scene: creation, enabling, the start queue, the callback
/// lists and removal at the end of the frame. Each component's <see cref="ComponentState"/> moves
/// only here, through <see cref="ComponentStates.Move"/>.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Scene scene;
    private readonly ComponentCalls calls;
    private readonly List<Component> startQueue = new(256);
    private List<Component> batch = new(256);
    // Lists of batches being woken while a creation step makes a batch of its own (a template copy).
    private readonly Stack<List<Component>> spareBatches = new();
    private int batchDepth;
    private bool listsDirty;
    private readonly List<GameObject> destroyQueue;
    private readonly List<Component> componentRemoveQueue;

    // The components of each callback pass, in the order they joined; a component that left stays
    // listed (and is skipped) until the end of the frame compacts the lists.
    private readonly List<Component> fixedUpdates;
    private readonly List<Component> updates;
    private readonly List<Component> lateUpdates;

    public Lifecycle(Scene scene)
    {
        this.scene = scene;
        calls = scene.Engine.Calls;
        SceneCapacity capacity = scene.Engine.Capacity;
        destroyQueue = new(capacity.RemovalsPerFrame);
        componentRemoveQueue = new(capacity.RemovalsPerFrame);
        fixedUpdates = new(capacity.PassMembers);
        updates = new(capacity.PassMembers);
        lateUpdates = new(capacity.PassMembers);
    }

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
                if (!c.state.IsAwake() && !c.IsRemoved && c.gameObject.ActiveInHierarchy)
                {
                    Wake(c);
                }
            }
            for (int i = 0; i < work.Count; i++)
            {
                Component c = work[i];
                if (c.state.IsAwake() && !c.IsRemoved && c.enabled && !c.state.IsEnabled() && c.gameObject.ActiveInHierarchy)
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
        if (!c.state.IsAwake() || c.IsRemoved || !c.gameObject.ActiveInHierarchy)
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
            if (!c.state.IsAwake())
            {
                Wake(c);
            }
            if (c.enabled && !c.state.IsEnabled() && !c.IsRemoved)
            {
                Enable(c);
            }
        }
        foreach (Transform child in go.Transform.Children)
        {
            Activate(child.GameObject);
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
            if (comps[i].state.IsEnabled())
            {
                Disable(comps[i]);
            }
        }
        foreach (Transform child in go.Transform.Children)
        {
            Deactivate(child.GameObject, isRoot: false);
        }
    }

    private void Wake(Component c)
    {
        ComponentStates.Move(c, Asleep);
        calls.Awake(c);
    }

    private void Enable(Component c)
    {
        // Enabling twice (a creation step that switches its own object off and on) runs the enable step again.
        if (c.state == Asleep)
        {
            ComponentStates.Move(c, Waiting);
        }
        else if (c.state == Stopped)
        {
            ComponentStates.Move(c, Ready);
        }
        calls.OnEnable(c);
        if (!c.state.IsEnabled())
        {
            return;
        }
        if (c.state.HasStarted())
        {
            Register(c);
        }
        else
        {
            // Queued twice (switched off and on before its turn) is harmless: only a waiting component starts.
            startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        switch (c.state)
        {
            case Waiting:
                ComponentStates.Move(c, Asleep);
                break;
            case Ready:
                ComponentStates.Move(c, Stopped);
                break;
            case Running:
                ComponentStates.Move(c, Stopped);
                listsDirty = true;
                break;
        }
        calls.OnDisable(c);
    }

    private void Register(Component c)
    {
        if (c.state == Ready)
        {
            ComponentStates.Move(c, Running);
        }
        if (c.inCallbackLists)
        {
            return;
        }
        c.inCallbackLists = true;
        if (c is IFixedUpdate)
        {
            fixedUpdates.Add(c);
        }
        if (c is IUpdate)
        {
            updates.Add(c);
        }
        if (c is ILateUpdate)
        {
            lateUpdates.Add(c);
        }
    }

    /// <summary>Runs the first-enable step of every component that is waiting for it, in the order they were enabled.</summary>
    public void StartPending()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            Component c = startQueue[i];
            // A removed object runs nothing more: components that had not started never start.
            if (c.IsRemoved || c.state != Waiting)
            {
                continue;
            }
            ComponentStates.Move(c, Ready);
            calls.Start(c);
            if (c.state.IsEnabled() && !c.IsRemoved)
            {
                Register(c);
            }
        }
        startQueue.Clear();
    }

    public void RunFixedUpdates() => calls.RunPass<ComponentCalls.StepPass>(fixedUpdates);

    public void RunUpdates() => calls.RunPass<ComponentCalls.FramePass>(updates);

    public void RunLateUpdates() => calls.RunPass<ComponentCalls.LatePass>(lateUpdates);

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
        c.removalAsked = true;
        componentRemoveQueue.Add(c);
    }

    /// <summary>Removals take effect here, at the end of the frame.</summary>
    public void ApplyRemovals()
    {
        for (int i = 0; i < componentRemoveQueue.Count; i++)
        {
            Component c = componentRemoveQueue[i];
            if (c.state != Removed)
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
        foreach (Transform child in go.Transform.Children)
        {
            DestroyTree(child.GameObject);
        }
        go.destroyed = true;
        scene.ObjectRemoved(go);
    }

    private void RemoveComponent(Component c)
    {
        if (c.state == Removed)
        {
            return;
        }
        if (c.state.IsEnabled())
        {
            Disable(c);
        }
        c.removalAsked = true;
        if (c.state.IsAwake())
        {
            calls.OnDestroy(c);
        }
        ComponentStates.Move(c, Removed);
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

    private static void Compact(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            Component c = list[r];
            if (c.state == Running)
            {
                list[w++] = c;
            }
            else
            {
                c.inCallbackLists = false;
            }
        }
        list.RemoveRange(w, list.Count - w);
    }
}
