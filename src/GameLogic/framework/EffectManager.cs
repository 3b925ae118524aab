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

    // The lists belong to the current battle; this class is their face.
    public static List<IEffect> effectList => Battle.Current.effectList;
    public static List<IEffect> clearList => Battle.Current.clearList;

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
        var b = Battle.Current;
        var effectList = b.effectList;
        var clearList = b.clearList;
        var FinishedAt = b.finishedAt;
        // Count is read again each step: an impact created by a projectile that just hit runs this pass too.
        for (int i = 0; i < effectList.Count; i++)
        {
            var e = effectList[i];
            e.OnFrameUpdate();
            if (e.GetIsOver())
            {
                clearList.Add(e);
                FinishedAt.Add(i);
            }
        }
        if (clearList.Count == 0) return;
        // The finished leave in one sweep that keeps the others in order (taking each out on its own moves
        // the rest of the list every time); then they are released in the order they finished.
        int write = 0, next = 0;
        for (int read = 0; read < effectList.Count; read++)
        {
            if (next < FinishedAt.Count && FinishedAt[next] == read)
            {
                next++;
                continue;
            }
            effectList[write++] = effectList[read];
        }
        effectList.RemoveRange(write, effectList.Count - write);
        FinishedAt.Clear();
        for (int i = 0; i < clearList.Count; i++) clearList[i].Release();
        clearList.Clear();
    }

    // Places in the list of the effects that finished during the pass, in increasing order.
    private static List<int> FinishedAt => Battle.Current.finishedAt;

    internal static void ResetForTests()
    {
        effectList.Clear();
        clearList.Clear();
        FinishedAt.Clear();
    }
}
