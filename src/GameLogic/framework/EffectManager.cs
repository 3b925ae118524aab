using Engine;
using GameLib.GameEntity;

namespace GameLogic.Control;

/// <summary>
/// The battle's list of running effects, advanced once per battle tick. Effects that finish stay in the
/// list until the end of the pass in which they finished, so the list never changes under the walk except
/// by appending.
/// </summary>
public static class EffectManager
{
    static EffectManager() => StaticReset.Register(ResetForTests);

    public static readonly List<IEffect> effectList = new();
    public static readonly List<IEffect> clearList = new();

    /// <summary>Appends a started effect.</summary>
    public static void addEffect(IEffect e)
    {
        ArgumentNullException.ThrowIfNull(e);
        effectList.Add(e);
    }

    /// <summary>Takes the first occurrence out of the list, then releases the effect.</summary>
    public static void removeEffect(IEffect e)
    {
        effectList.Remove(e);
        e.Release();
    }

    public static void removeAll()
    {
        foreach (var e in effectList) e.Release();
        effectList.Clear();
    }

    /// <summary>One pass: step every effect (including ones appended during the pass), then drop the finished.</summary>
    public static void OnFrameUpdate()
    {
        // Count is read again each step: an impact created by a projectile that just hit runs this pass too.
        for (int i = 0; i < effectList.Count; i++)
        {
            var e = effectList[i];
            e.OnFrameUpdate();
            if (e.GetIsOver()) clearList.Add(e);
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
