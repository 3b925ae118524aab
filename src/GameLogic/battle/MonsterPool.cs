using System.Numerics;
using Engine;

namespace GameLogic.Control;

/// <summary>
/// The monsters of a battle nobody draws, kept for the next ones of their kind instead of destroyed and
/// made again from their template: a long battle makes and loses thousands. A monster that died rests for
/// <see cref="RestTicks"/> first, so whatever still held it (a tower's target, a projectile in flight, a
/// buff it cast) has let it go before it walks again; taken back, it is put in the state its template
/// gives a new one, so a battle plays exactly as with new monsters. A drawn battle keeps making new ones
/// (their models, bars and animations would need resetting too).
/// </summary>
public sealed class MonsterPool
{
    /// <summary>Battle ticks a dead monster rests before it can be taken again (20 battle seconds).</summary>
    public const int RestTicks = 600;

    private readonly Queue<(long Tick, Enemy Monster)> _resting = new();
    private readonly Dictionary<string, Stack<Enemy>> _free = new(StringComparer.Ordinal);

    /// <summary>Monsters resting or free to be taken.</summary>
    public int Count { get; private set; }

    /// <summary>Monsters taken again from the pool since the battle began.</summary>
    public int Reused { get; private set; }

    /// <summary>A monster of the template at <paramref name="path"/> for the current battle: one from the pool when it has one, else a new one.</summary>
    public static Enemy Create(string path)
    {
        var battle = Battle.Current;
        if (!battle.drawn && battle.monsterPool.Take(path, battle.battleTicks) is { } reused) return reused;
        var made = GameControl.CreatePrefab<Enemy>("monster", path);
        if (!battle.drawn) made.templatePath = path;
        return made;
    }

    /// <summary>Takes a dead monster in (its object already switched off).</summary>
    internal void Rest(Enemy monster, long tick)
    {
        _resting.Enqueue((tick, monster));
        Count++;
    }

    private Enemy? Take(string path, long tick)
    {
        while (_resting.Count > 0 && tick - _resting.Peek().Tick >= RestTicks)
        {
            var m = _resting.Dequeue().Monster;
            if (!_free.TryGetValue(m.templatePath!, out var stack)) _free[m.templatePath!] = stack = new Stack<Enemy>();
            stack.Push(m);
        }
        if (!_free.TryGetValue(path, out var free) || free.Count == 0) return null;
        var monster = free.Pop();
        Count--;
        if (!Engine.Object.IsAlive(monster) || !Engine.Object.IsAlive(monster.gameObject)) return Take(path, tick);
        monster.Revive();
        Reused++;
        return monster;
    }

    /// <summary>Destroys every monster of the pool (the battle is discarded).</summary>
    public void Clear()
    {
        foreach (var (_, m) in _resting) Engine.Object.Destroy(m.gameObject);
        foreach (var stack in _free.Values)
            foreach (var m in stack) Engine.Object.Destroy(m.gameObject);
        _resting.Clear();
        _free.Clear();
        Count = 0;
    }
}
