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
    internal static Dictionary<string, Stack<GameObject>> gameObjects => Scene.Current.Local<Parked>();

    internal sealed class Parked() : Dictionary<string, Stack<GameObject>>(StringComparer.Ordinal);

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
        var parked = gameObjects;
        foreach (var stack in parked.Values)
            foreach (var obj in stack)
                Engine.Object.Destroy(obj);
        parked.Clear();
    }

    private static Stack<GameObject> StackOf(string key)
    {
        var parked = gameObjects;
        if (!parked.TryGetValue(key, out var stack)) parked[key] = stack = new Stack<GameObject>();
        return stack;
    }

    internal static void ResetForTests() => Scene.Main.Local<Parked>().Clear();
}
