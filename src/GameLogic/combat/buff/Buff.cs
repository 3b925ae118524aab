using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// A timed effect on one battle entity. Its timing (ticks between effect ticks, lifetime in ticks) comes
/// from the kind's buff record, its strength from <see cref="level"/> times the record's first parameter.
/// Buff objects are recycled per kind: the slot gives a removed buff back to <see cref="BuffPool"/>.
/// </summary>
public abstract class Buff
{
    public int attackIntervalFrame;
    public int attackIntervalFrameCounter;
    public int duration;
    public int durationCounter;
    public bool isFinish;
    public bool isRunning;
    public GameEntity? self;
    public GameEntity? target;
    public BuffConfig? config;
    public int level;

    protected Buff() => LoadConfig();

    /// <summary>The record of this kind, fetched again whenever a recycled buff is handed out.</summary>
    internal void LoadConfig() => config = CombatData.pb.getBuffConfig(GetId());

    public virtual int GetId() => -1;

    /// <summary>
    /// Puts a buff of kind <paramref name="id"/> on <paramref name="target"/> and starts it, unless the target
    /// carries that kind already (then nothing changes: no second copy, no renewal). Returns the new buff or null.
    /// </summary>
    public static Buff? Apply(int id, GameEntity? self, GameEntity target, int level)
    {
        if (target.buffs.hasBuff(id)) return null;
        var buff = BuffPool.Take(id);
        buff.self = self;
        buff.target = target;
        buff.level = level;
        target.buffs.AddBuff(buff);
        buff.run();
        return buff;
    }

    public virtual void run()
    {
        var c = config!;
        duration = c.Duration;
        attackIntervalFrame = c.AttackInterval;
        attackIntervalFrameCounter = 0;
        durationCounter = 0;
        isFinish = false;
        isRunning = true;
    }

    public virtual void UpdateEffect() { }

    public virtual void ResetEffect() { }

    public virtual void Finish()
    {
        if (isFinish) return;
        ResetEffect();
        self = null;
        target = null;
        config = null;
        isRunning = false;
        isFinish = true;
    }

    public void OnFrameUpdate()
    {
        if (!isRunning || isFinish) return;
        attackIntervalFrameCounter += 1;
        if (attackIntervalFrameCounter >= attackIntervalFrame)
        {
            attackIntervalFrameCounter = 0;
            UpdateEffect();
            // The tick may have killed the carrier, which ends every buff on it.
            if (isFinish) return;
        }
        durationCounter += 1;
        if (durationCounter >= duration)
        {
            durationCounter = 0;
            Finish();
        }
    }

    /// <summary>The strength factor L × P, in single precision.</summary>
    protected float Strength => level * Param0;

    protected float Param0 => config!.Params.Count > 0 ? config.Params[0] : 0f;
}

/// <summary>The buffs of one entity, run once per battle tick before its skills.</summary>
public sealed class BuffSlot
{
    public readonly List<Buff> list = new();
    private bool _isFinish;

    public bool isFinished => _isFinish;

    public bool hasBuff(int buffId)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetId() == buffId) return true;
        return false;
    }

    public void AddBuff(Buff buff) => list.Add(buff);

    /// <summary>Takes buffs again after <see cref="Clear"/> (the entity is back in play).</summary>
    internal void Reopen() => _isFinish = false;

    /// <summary>Ends every buff for good (the entity is going away); later buffs never run.</summary>
    public void Clear()
    {
        _isFinish = true;
        for (int i = 0; i < list.Count; i++) list[i].Finish();
        for (int i = 0; i < list.Count; i++) BuffPool.Return(list[i]);
        list.Clear();
    }

    public void OnFrameUpdate()
    {
        if (_isFinish) return;
        for (int i = list.Count - 1; i >= 0 && !_isFinish; i--)
        {
            // A buff that ended in an earlier pass leaves now; one ending in this pass stays until the next.
            var b = list[i];
            if (b.isFinish)
            {
                list.RemoveAt(i);
                BuffPool.Return(b);
            }
            else b.OnFrameUpdate();
        }
    }
}

/// <summary>Recycled buff objects per kind id; new ones come from the kind's factory in <see cref="GameConst.Buffs"/>.</summary>
public static class BuffPool
{
    // The parked buffs belong to the current battle.
    private static Dictionary<int, Stack<Buff>> Parked => Battle.Current.parkedBuffs;

    public static Buff Take(int id)
    {
        if (Parked.TryGetValue(id, out var stack) && stack.Count > 0)
        {
            var b = stack.Pop();
            b.LoadConfig();
            return b;
        }
        if (!GameConst.Buffs.TryGetValue(id, out var make))
            throw new KeyNotFoundException($"no buff kind {id} in GameConst.Buffs");
        return make();
    }

    /// <summary>Parks a finished buff. A buff still running is not recycled.</summary>
    public static void Return(Buff b)
    {
        if (!b.isFinish) return;
        int id = b.GetId();
        if (!Parked.TryGetValue(id, out var stack)) Parked[id] = stack = new Stack<Buff>();
        stack.Push(b);
    }

    public static int ParkedCount(int id) => Parked.TryGetValue(id, out var s) ? s.Count : 0;

    internal static void ResetForTests() => Parked.Clear();
}

/// <summary>The configuration holder, as every combat object fetches it.</summary>
internal static class CombatData
{
    public static PBData pb => GameControl.Pb;
}
