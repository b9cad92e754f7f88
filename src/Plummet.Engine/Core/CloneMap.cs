namespace Plummet.Engine;

/// <summary>Maps objects and components of a template to those of its copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<GameObject, GameObject> objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);

    internal void Add(GameObject original, GameObject copy) => objects[original] = copy;

    internal void Add(Component original, Component copy) => components[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it lies inside the template, else the original itself.</summary>
    public GameObject? Map(GameObject? original) =>
        original != null && objects.TryGetValue(original, out GameObject? copy) ? copy : original;

    public T? Map<T>(T? original) where T : Component =>
        original != null && components.TryGetValue(original, out Component? copy) ? (T)copy : original;

    // One map serves every copy a scene makes; emptied after each, it keeps its room.
    internal void Clear()
    {
        objects.Clear();
        components.Clear();
    }

    public Transform? Map(Transform? original) => original == null ? null : Map(original.GameObject)!.Transform;
}
