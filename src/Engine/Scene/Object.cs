namespace Engine;

/// <summary>
/// Base of everything that lives in the scene (scene objects and their components). Destruction is
/// requested with <see cref="Destroy"/> and carried out at the end of the frame.
/// </summary>
public abstract class Object
{
    private string _name = "";

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has actually been destroyed (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while destruction is requested but not yet carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True for a live object: neither destroyed nor about to be.</summary>
    public static bool IsAlive(Object? o) => o is not null && !o.IsDestroyed && !o.IsDestroyPending;

    /// <summary>Requests destruction at the end of the current frame (at once outside a frame).</summary>
    public static void Destroy(Object? o)
    {
        if (o is null || o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        Scene.RequestDestroy(o);
    }

    /// <summary>Destroys at once. Meant for tools, tests and resets, not for game code inside a frame.</summary>
    public static void DestroyImmediate(Object? o)
    {
        if (o is null || o.IsDestroyed) return;
        o.IsDestroyPending = true;
        Scene.DestroyNow(o);
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.KeepOnLoad = true;
    }

    /// <summary>
    /// A copy of <paramref name="original"/> with its children and components, placed under
    /// <paramref name="parent"/> (see <see cref="Cloning"/> for what a copy carries over).
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = true) =>
        Cloning.Clone(original, parent, worldPositionStays);

    /// <summary>A copy of the object a component sits on; returns the copy's component of the same kind.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = true) where T : Component
    {
        var copy = Cloning.Clone(original.gameObject, parent, worldPositionStays);
        int index = original.gameObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    public override string ToString() => $"{_name} ({GetType().Name})";
}
