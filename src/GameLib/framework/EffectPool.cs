using Engine;
using GameLib.Assets;

namespace GameLib.Framework;

/// <summary>
/// Parks finished effect objects by template path and hands them out again, so shots and hits do not
/// create and destroy scene objects at every tick. Each scene parks its own (a battle beside the window's,
/// perhaps on another thread, never takes the window's objects), and a scene is used by one thread at a time.
/// </summary>
public static class EffectPool
{
    static EffectPool() => StaticReset.Register(ResetForTests);

    /// <summary>Template path → parked objects made from it, in the current scene.</summary>
    internal static Parked gameObjects => Scene.Current.Local<Parked>();

    internal sealed class Parked() : Dictionary<string, Shelf>(StringComparer.Ordinal)
    {
        // The shelves asked for most recently, by the very key string: shots name their templates by the
        // same constant path every time, so most asks skip hashing the path.
        private readonly string?[] _recentKeys = new string?[8];
        private readonly Shelf?[] _recentShelves = new Shelf?[8];
        private int _recentNext;

        public Shelf ShelfOf(string key)
        {
            var keys = _recentKeys;
            for (int i = 0; i < keys.Length; i++)
                if (ReferenceEquals(keys[i], key)) return _recentShelves[i]!;
            if (!TryGetValue(key, out var shelf)) this[key] = shelf = new Shelf();
            keys[_recentNext] = key;
            _recentShelves[_recentNext] = shelf;
            _recentNext = (_recentNext + 1) % keys.Length;
            return shelf;
        }

        public void Forget()
        {
            Clear();
            Array.Clear(_recentKeys);
            Array.Clear(_recentShelves);
        }
    }

    /// <summary>The parked objects of one template, last parked first, with a set that says at once whether one is parked.</summary>
    internal sealed class Shelf
    {
        private readonly Stack<GameObject> _order = new();
        private readonly HashSet<GameObject> _members = new(ReferenceEqualityComparer.Instance);

        public int Count => _order.Count;

        public IEnumerable<GameObject> Objects => _order;

        public void Park(GameObject obj)
        {
            if (_members.Add(obj)) _order.Push(obj);
        }

        public GameObject Take()
        {
            var obj = _order.Pop();
            _members.Remove(obj);
            return obj;
        }
    }

    /// <summary>
    /// A parked object of template <paramref name="key"/> (still hidden: callers show it), or a new one
    /// made from the template and registered as a user of its package.
    /// </summary>
    public static GameObject getEffect(string key)
    {
        var shelf = ShelfOf(key);
        while (shelf.Count > 0)
        {
            var parked = shelf.Take();
            // A scene change may have destroyed a parked object; never hand out a dead one.
            if (!parked.IsDestroyed && !parked.IsDestroyPending) return parked;
        }
        var template = AssetBundleLoader.Load<Template>(null, key);
        var obj = template.Instantiate();
        AssetBundleLoader.setReferenceGameObject(obj, key);
        return obj;
    }

    /// <summary>Parks <paramref name="obj"/> under <paramref name="key"/> unless it is parked already. Does not hide it.</summary>
    public static void release(string key, GameObject obj)
    {
        ShelfOf(key).Park(obj);
    }

    /// <summary>Destroys every parked object and forgets all stacks.</summary>
    public static void clear()
    {
        var parked = gameObjects;
        foreach (var stack in parked.Values)
            foreach (var obj in stack.Objects)
                Engine.Object.Destroy(obj);
        parked.Forget();
    }

    private static Shelf ShelfOf(string key) => gameObjects.ShelfOf(key);

    internal static void ResetForTests() => Scene.Main.Local<Parked>().Forget();
}
