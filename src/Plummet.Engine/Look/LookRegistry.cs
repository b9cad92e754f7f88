/*
 * Holds a scene's live visual components and steps the animated ones. Renderers, cameras,
 * emitters, trails and animators sit in unordered slot lists, where a component's own lookSlot
 * gives its index, or −1 when absent. UI elements are kept in a sorted list instead, because their
 * order decides what is drawn on top. Adding twice or removing something absent does nothing.
 * Animate and SimulateEffects walk the same lists that the public properties expose.
 */
namespace Plummet.Engine;

/// <summary>
/// Everything of a scene that the host draws or plays, kept as live lists that components join
/// and leave as they are enabled and disabled, so the host never walks the scene graph.
/// </summary>
public sealed class LookRegistry
{
    private readonly SlotList<MeshRenderer> renderers;
    private readonly SlotList<Camera> cameras = new(c => c.lookSlot, (c, s) => c.lookSlot = s);
    private readonly SlotList<ParticleEmitter> emitters = new(e => e.lookSlot, (e, s) => e.lookSlot = s);
    private readonly SlotList<Trail> trails = new(t => t.lookSlot, (t, s) => t.lookSlot = s);
    private readonly SlotList<Animator> animators = new(a => a.lookSlot, (a, s) => a.lookSlot = s);
    private readonly List<UiElement> ui;
    /// <summary>
    /// Only ever counts up, so no two joins tie and elements of equal sortOrder keep a fixed order.
    /// </summary>
    private long uiSequence;
    private readonly Dictionary<UiElement, long> uiOrder;

    internal LookRegistry(SceneCapacity capacity)
    {
        renderers = new(r => r.lookSlot, (r, s) => r.lookSlot = s, capacity.Renderers);
        ui = new(capacity.UiElements);
        uiOrder = new(capacity.UiElements, ReferenceEqualityComparer.Instance);
    }

    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<ParticleEmitter> Emitters => emitters.Items;

    public IReadOnlyList<Trail> Trails => trails.Items;

    public IReadOnlyList<Animator> Animators => animators.Items;

    /// <summary>Live UI elements in drawing order (bottom first).</summary>
    public IReadOnlyList<UiElement> Ui => ui;

    /// <summary>The same list, for the pointer and focus routing that walks it every frame.</summary>
    internal List<UiElement> UiInOrder => ui;

    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(ParticleEmitter e) => emitters.Add(e);
    internal void Remove(ParticleEmitter e) => emitters.Remove(e);
    internal void Add(Trail t) => trails.Add(t);
    internal void Remove(Trail t) => trails.Remove(t);
    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    internal void Add(UiElement e)
    {
        if (e.lookSlot >= 0)
        {
            return;
        }
        // For UI this is only a membership mark, not an index: inserting in the middle shifts the
        // others.
        e.lookSlot = 1;
        // Must be recorded before the search below, because Compare looks up both elements here.
        uiOrder[e] = uiSequence++;
        // Keep drawing order: by sort order, then by when the element appeared.
        int i = ui.Count;
        // Searches from the top, where a new element usually belongs: its sequence is the highest,
        // so it stops above its equals. With sort orders 0, 5, 5, a new 0 passes both fives and
        // lands at index 1. The place is settled here; joining again after a removal puts an
        // element above its equals.
        while (i > 0 && Compare(ui[i - 1], e) > 0)
        {
            i--;
        }
        ui.Insert(i, e);
    }

    internal void Remove(UiElement e)
    {
        if (e.lookSlot < 0)
        {
            return;
        }
        e.lookSlot = -1;
        ui.Remove(e);
        uiOrder.Remove(e);
    }

    private int Compare(UiElement x, UiElement y)
    {
        int c = x.sortOrder.CompareTo(y.sortOrder);
        return c != 0 ? c : uiOrder[x].CompareTo(uiOrder[y]);
    }

    internal void Animate(float dt)
    {
        var items = animators.Items;
        // Count is read on each pass because an Active track can switch objects on or off during
        // Advance, and an enumerator would throw if the list changed.
        for (int i = 0; i < items.Count; i++)
        {
            items[i].Advance(dt);
        }
    }

    internal void SimulateEffects(float dt, double now, GameRandom fx)
    {
        var es = emitters.Items;
        for (int i = 0; i < es.Count; i++)
        {
            es[i].Simulate(dt, fx);
        }
        var ts = trails.Items;
        for (int i = 0; i < ts.Count; i++)
        {
            ts[i].Simulate(now);
        }
    }

    /// <summary>An unordered list with O(1) add and remove; each item remembers its slot.</summary>
    private sealed class SlotList<T>
        where T : class
    {
        /// <summary>
        /// For each item held, items[getSlot(item)] is that item. Add and Remove rely on this, so
        /// nothing else may reorder the list or set a slot while the item is in it.
        /// </summary>
        private readonly List<T> items;
        private readonly Func<T, int> getSlot;
        private readonly Action<T, int> setSlot;

        public SlotList(Func<T, int> getSlot, Action<T, int> setSlot, int capacity = 64)
        {
            items = new List<T>(capacity);
            this.getSlot = getSlot;
            this.setSlot = setSlot;
        }

        public IReadOnlyList<T> Items => items;

        public void Add(T item)
        {
            if (getSlot(item) >= 0)
            {
                return;
            }
            // The count before adding is the index the item is about to get.
            setSlot(item, items.Count);
            items.Add(item);
        }

        public void Remove(T item)
        {
            int slot = getSlot(item);
            if (slot < 0)
            {
                return;
            }
            int last = items.Count - 1;
            // The last item fills the gap, so nothing else shifts: removing A from A, B, C leaves
            // C, B with C's slot now 0.
            T moved = items[last];
            items[slot] = moved;
            setSlot(moved, slot);
            items.RemoveAt(last);
            // Has to come last: when the item is itself the last one, moved is the same object and
            // was just given its old slot again.
            setSlot(item, -1);
        }
    }
}
