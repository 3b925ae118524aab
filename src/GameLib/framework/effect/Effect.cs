using System.Numerics;
using Engine;
using GameLib.Framework;

namespace GameLib.GameEntity.Effect;

/// <summary>A framework effect that lives for <see cref="lifeTime"/> seconds of frame time; its object comes from the effect pool.</summary>
public class Effect
{
    /// <summary>Seconds the effect has run.</summary>
    public float currentTime;
    public Vector3 dir;
    public Vector3 distance;
    public Vector3 fixPosition;
    public GameObject? gameObject;
    public bool isOver;

    /// <summary>Seconds to live; 0 or less means until removed.</summary>
    public float lifeTime;
    public long ownerID;

    /// <summary>Template path of the effect's object, the pool key.</summary>
    public string path = "";
    public long targetID;

    /// <summary>Called after the object was taken from the pool and shown.</summary>
    public virtual void setEffect()
    {
    }

    public virtual void update(float deltaTime)
    {
        if (isOver || gameObject is null || gameObject.IsDestroyed) return;
        currentTime += deltaTime;
        if (lifeTime > 0 && currentTime >= lifeTime) isOver = true;
    }

    public bool getIsOver() => isOver;

    /// <summary>Takes the object of <see cref="path"/> from the pool, shows it and calls <see cref="setEffect"/>.</summary>
    public void init()
    {
        gameObject = EffectPool.getEffect(path);
        gameObject.SetActive(true);
        setEffect();
    }

    /// <summary>Hides the object and parks it in the pool.</summary>
    public void release()
    {
        if (gameObject is null) return;
        gameObject.SetActive(false);
        EffectPool.release(path, gameObject);
    }
}

/// <summary>The framework's list of running timed effects, advanced every frame with the frame time.</summary>
public static class EffectManager
{
    static EffectManager() => StaticReset.Register(ResetForTests);

    public static readonly List<Effect> effectList = new();
    private static readonly List<Effect> clearList = new();

    public static void addEffect(Effect e)
    {
        effectList.Add(e);
        e.init();
    }

    public static void removeEffect(Effect e)
    {
        effectList.Remove(e);
        e.release();
    }

    public static void removeAll()
    {
        foreach (var e in effectList) e.release();
        effectList.Clear();
    }

    /// <summary>
    /// One pass: every effect steps, including effects added during the pass; the ones that finished
    /// are removed and released after the walk.
    /// </summary>
    public static void update(float deltaTime)
    {
        for (int i = 0; i < effectList.Count; i++)
        {
            var e = effectList[i];
            e.update(deltaTime);
            if (e.isOver) clearList.Add(e);
        }
        foreach (var e in clearList) removeEffect(e);
        clearList.Clear();
    }

    internal static void ResetForTests()
    {
        effectList.Clear();
        clearList.Clear();
    }
}
