namespace Engine;

/// <summary>A scene object: a name, an active flag, a transform, components and children.</summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        scene = Scene.Current;
        scene.AddRoot(this);
    }

    /// <summary>The scene this object was made in (it stays there).</summary>
    public SceneInstance scene { get; }

    public Transform transform { get; }
    public GameObject gameObject => this;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    /// <summary>Kept across scene loads (set on a root by DontDestroyOnLoad).</summary>
    public bool KeepOnLoad { get; internal set; }

    private int _layer;

    /// <summary>
    /// The drawing layer, 0 to 31; a camera draws the objects whose layer is in its culling mask (a model
    /// stage keeps its objects on a layer of its own). Not inherited: <see cref="SetLayerRecursively"/> sets a tree.
    /// </summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(layer), value, "a layer is a number from 0 to 31");
            _layer = value;
        }
    }

    public void SetLayerRecursively(int value)
    {
        layer = value;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetLayerRecursively(value);
    }

    /// <summary>Hidden objects are skipped by Find (engine-internal holders).</summary>
    public bool HideInHierarchy { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
        if (transform.Rect is not null) UI.UILayout.Changed();
    }

    internal void PropagateActive(bool nowActive)
    {
        // Children whose own flag is off stay inactive whatever their parent does. Walked by index over the
        // entries present at the start (a callback may add more; those handle their own activation), so
        // showing and hiding pooled effects at every shot allocates nothing.
        int components = _components.Count;
        for (int i = 0; i < components && i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.HierarchyActiveChanged(nowActive);
        var children = transform.Children;
        int count = children.Count;
        for (int i = 0; i < count && i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child._activeSelf) child.PropagateActive(nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component kind that can be added");
        var c = (Component?)Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidOperationException($"cannot create {type.Name}");
        return AddComponent(c);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        // Like the transform, a UI rectangle is one per object: asking for another returns the one there is.
        if (c is UI.RectTransform && transform.Rect is { IsDestroyed: false } existing) return existing;
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) b.Added();
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.Children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active scene object with this name, searching every root and its children.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in Scene.Roots)
        {
            var found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy || go.HideInHierarchy || !IsAlive(go)) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform.Children)
        {
            var found = FindIn(child.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of kind T on any scene object (active or not when asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Scene.Roots)
        {
            if (!IsAlive(root)) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scene.Roots)
            if (IsAlive(root)) root.CollectInChildren(list, includeInactive);
        return list;
    }
}
