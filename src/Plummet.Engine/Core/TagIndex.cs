namespace Plummet.Engine;

/// <summary>
/// Objects by tag, so that finding one never scans the whole scene. Each tag's objects form a
/// list linked through the objects themselves, in the order they were tagged: a lookup returns
/// the first tagged, and taking an object out costs the same however many share its tag.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, TagList> byTag = new(StringComparer.Ordinal);

    internal sealed class TagList
    {
        public GameObject? First;
        public GameObject? Last;
    }

    public void Add(GameObject go) => Append(ListFor(go.Tag), go);

    public void Remove(GameObject go) => Unlink(go);

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        // Only a removed object is out of the index; one that goes at the end of this frame is
        // still listed under its old tag and must move, or that list keeps it for the scene's life.
        if (go.destroyed)
        {
            return;
        }
        Unlink(go);
        if (newTag.Length > 0)
        {
            Append(ListFor(newTag), go);
        }
    }

    private TagList ListFor(string tag)
    {
        if (!byTag.TryGetValue(tag, out TagList? list))
        {
            list = new TagList();
            byTag[tag] = list;
        }
        return list;
    }

    private static void Append(TagList list, GameObject go)
    {
        if (go.tagList != null)
        {
            return;
        }
        go.tagPrev = list.Last;
        go.tagNext = null;
        if (list.Last != null)
        {
            list.Last.tagNext = go;
        }
        else
        {
            list.First = go;
        }
        list.Last = go;
        go.tagList = list;
    }

    private static void Unlink(GameObject go)
    {
        TagList? list = go.tagList;
        if (list == null)
        {
            return;
        }
        if (go.tagPrev != null)
        {
            go.tagPrev.tagNext = go.tagNext;
        }
        else
        {
            list.First = go.tagNext;
        }
        if (go.tagNext != null)
        {
            go.tagNext.tagPrev = go.tagPrev;
        }
        else
        {
            list.Last = go.tagPrev;
        }
        go.tagPrev = null;
        go.tagNext = null;
        go.tagList = null;
    }

    public GameObject? FindActive(string tag)
    {
        if (!byTag.TryGetValue(tag, out TagList? list))
        {
            return null;
        }
        for (GameObject? go = list.First; go != null; go = go.tagNext)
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
        if (!byTag.TryGetValue(tag, out TagList? list))
        {
            return;
        }
        for (GameObject? go = list.First; go != null; go = go.tagNext)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                into.Add(go);
            }
        }
    }
}
