using Engine;

namespace GameLib.Utils;

/// <summary>
/// A singleton component on a scene object that survives scene loads. A second T component destroys its
/// own scene object. Subclasses that override <see cref="Awake"/> call the base first.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    static PersistentSingleton() => StaticReset.Register(ResetForTests);

    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (Current is null)
            {
                var found = GameObject.FindObjectOfType<T>();
                if (found is not null)
                {
                    _instance = found;
                }
                else
                {
                    var holder = new GameObject(typeof(T).Name) { HideInHierarchy = true };
                    DontDestroyOnLoad(holder);
                    _instance = holder.AddComponent(typeof(T)) as T;
                }
            }
            return _instance!;
        }
    }

    /// <summary>The live instance, if any (a destroyed one no longer counts).</summary>
    private static T? Current => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var current = Current;
        if (current is not null && !ReferenceEquals(current, this)) Destroy(gameObject);
        else _instance = (T)this;
    }

    internal static void ResetForTests() => _instance = null;
}
