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

    public override string ToString() => $"{_name} ({GetType().Name})";
}
