namespace Plummet.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a transform and its components.
/// Objects built outside any scene are templates; they never run.
/// </summary>
public sealed class GameObject
{
    private string tag = "";
    private bool activeSelf = true;
    internal readonly List<Component> components;
    internal bool destroyed;
    internal bool destroyRequested;

    // This object's links in the scene's list of its tag (see TagIndex).
    internal GameObject? tagPrev;
    internal GameObject? tagNext;
    internal TagIndex.TagList? tagList;

    public GameObject(string name = "GameObject")
        : this(name, 4)
    {
    }

    // A copy knows how many components it will carry: its list is made once, at that size.
    internal GameObject(string name, int componentRoom)
    {
        Name = name;
        components = new List<Component>(componentRoom);
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in, or null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value)
            {
                return;
            }
            Scene?.Tags.Retag(this, tag, value);
            tag = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True once the object was removed (or asked to be removed at the end of this frame).</summary>
    public bool IsDestroyed => destroyed || destroyRequested;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (Scene != null && wasActive != isActive)
        {
            Scene.Lifecycle.HierarchyActivationChanged(this, isActive);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Attaches <paramref name="component"/>. One that was removed (from the end of the frame it
    /// went) may be attached again, here or to another object: it starts over with its creation
    /// step, keeping its fields, and nothing scheduled in its earlier life runs. A pool can hand
    /// the same component out again and again that way.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.state == ComponentState.Removed)
        {
            component.StartOver();
        }
        if (component.gameObjectOrNull != null)
        {
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.gameObjectOrNull.Name}'");
        }
        component.gameObjectOrNull = this;
        components.Add(component);
        Scene?.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && c.state != ComponentState.Removed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Finds a component on this object or, depth first, on its children (inactive ones included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.GameObject.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && c.state != ComponentState.Removed)
            {
                into.Add(t);
            }
        }
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(into);
        }
    }

    public override string ToString() => $"GameObject '{Name}'";
}
