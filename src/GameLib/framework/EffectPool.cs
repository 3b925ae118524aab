using Engine;
using GameLib.Assets;

namespace GameLib.Framework;

/// <summary>
/// Parks finished effect objects by template path and hands them out again, so shots and hits do not
/// create and destroy scene objects at every tick. Main thread only.
/// </summary>
public static class EffectPool
{
    static EffectPool() => StaticReset.Register(ResetForTests);

    /// <summary>Template path → parked objects made from it.</summary>
    internal static readonly Dictionary<string, Stack<GameObject>> gameObjects = new(StringComparer.Ordinal);

    /// <summary>
    /// A parked object of template <paramref name="key"/> (still hidden: callers show it), or a new one
    /// made from the template and registered as a user of its package.
    /// </summary>
    public static GameObject getEffect(string key)
    {
        var stack = StackOf(key);
        while (stack.Count > 0)
        {
            var parked = stack.Pop();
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
        var stack = StackOf(key);
        if (!stack.Contains(obj)) stack.Push(obj);
    }

    /// <summary>Destroys every parked object and forgets all stacks.</summary>
    public static void clear()
    {
        foreach (var stack in gameObjects.Values)
            foreach (var obj in stack)
                Engine.Object.Destroy(obj);
        gameObjects.Clear();
    }

    private static Stack<GameObject> StackOf(string key)
    {
        if (!gameObjects.TryGetValue(key, out var stack)) gameObjects[key] = stack = new Stack<GameObject>();
        return stack;
    }

    internal static void ResetForTests() => gameObjects.Clear();
}
