namespace Plummet.Engine;

/// <summary>Objects by tag, so that finding one never scans the whole scene.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    public void Add(GameObject go) => ListFor(go.Tag).Add(go);

    public void Remove(GameObject go)
    {
        if (byTag.TryGetValue(go.Tag, out List<GameObject>? list))
        {
            list.Remove(go);
        }
    }

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        // Only a removed object is out of the index; one that goes at the end of this frame is
        // still listed under its old tag and must move, or that list keeps it for the scene's life.
        if (go.destroyed)
        {
            return;
        }
        if (oldTag.Length > 0 && byTag.TryGetValue(oldTag, out List<GameObject>? list))
        {
            list.Remove(go);
        }
        if (newTag.Length > 0)
        {
            ListFor(newTag).Add(go);
        }
    }

    private List<GameObject> ListFor(string tag)
    {
        if (!byTag.TryGetValue(tag, out List<GameObject>? list))
        {
            list = new List<GameObject>();
            byTag[tag] = list;
        }
        return list;
    }

    public GameObject? FindActive(string tag)
    {
        if (!byTag.TryGetValue(tag, out List<GameObject>? list))
        {
            return null;
        }
        foreach (GameObject go in list)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    public void FindAllActive(string tag, List<GameObject> into)
    {
        if (!byTag.TryGetValue(tag, out List<GameObject>? list))
        {
            return;
        }
        foreach (GameObject go in list)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                into.Add(go);
            }
        }
    }
}
