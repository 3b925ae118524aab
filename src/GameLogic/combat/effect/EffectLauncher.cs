using System.Numerics;
using Engine;
using GameLib.Framework;
using GameLib.GameEntity;

namespace GameLogic.Control;

/// <summary>
/// The common steps of every launch: take an object of the template from the effect pool, show it, place
/// it, and (once the caller filled the component's fields) start it and hand it to the battle's effect list.
/// </summary>
public static class EffectLauncher
{
    /// <summary>
    /// An instance of template <paramref name="path"/>, shown at <paramref name="position"/>, with its
    /// component <typeparamref name="T"/>. A template without that component is a content error.
    /// </summary>
    public static T Take<T>(string path, Vector3 position) where T : class
    {
        var obj = EffectPool.getEffect(path);
        obj.transform.position = position;
        obj.SetActive(true);
        return obj.GetComponent<T>()
               ?? throw new InvalidOperationException($"effect template '{path}' has no {typeof(T).Name} component");
    }

    /// <summary>Starts a filled-in effect and registers it with the battle's effect list.</summary>
    public static void Start(IEffect effect)
    {
        effect.Play();
        EffectManager.addEffect(effect);
    }

    /// <summary>Hides an effect object and parks it under its template path.</summary>
    internal static void Park(string path, GameObject obj)
    {
        obj.SetActive(false);
        if (path.Length > 0) EffectPool.release(path, obj);
    }

    /// <summary>True while the entity's object exists and it has not died.</summary>
    public static bool IsAliveTarget(GameEntity? e) => Engine.Object.IsAlive(e) && !e!.isDead;

    /// <summary>The unit vector of <paramref name="v"/>, zero for a zero vector.</summary>
    internal static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 0f ? v / len : Vector3.Zero;
    }
}
