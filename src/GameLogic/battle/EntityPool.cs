using Engine;

namespace GameLogic.Control;

/// <summary>
/// The monsters or towers of a battle nobody draws, kept for the next ones of their template instead of
/// destroyed and made again: a long battle makes and loses thousands of monsters, and the built-in player
/// builds its towers again after every lost wave. One that fell rests for <see cref="RestTicks"/> first, so
/// whatever still held it (a target, a projectile in flight, a buff it cast) has let it go before it fights
/// again; taken back, it is put in the state its template gives a new one, so a battle plays exactly as
/// with new ones. A drawn battle keeps making new ones (their models, bars and animations would need
/// resetting too).
/// </summary>
public sealed class EntityPool<T> where T : GameEntity
{
    /// <summary>Battle ticks a fallen entity rests before it can be taken again (20 battle seconds).</summary>
    public const int RestTicks = 600;

    private readonly Queue<(long Tick, T Entity)> _resting = new();
    private readonly Dictionary<string, Stack<T>> _free = new(StringComparer.Ordinal);

    /// <summary>Entities resting or free to be taken.</summary>
    public int Count { get; private set; }

    /// <summary>Entities taken again from the pool since the battle began.</summary>
    public int Reused { get; private set; }

    /// <summary>Takes a fallen entity in (its object already switched off).</summary>
    internal void Rest(T entity, long tick)
    {
        _resting.Enqueue((tick, entity));
        Count++;
    }

    /// <summary>A rested entity of the template at <paramref name="path"/>, put back in its new state; none when the pool has none.</summary>
    internal T? Take(string path, long tick)
    {
        while (_resting.Count > 0 && tick - _resting.Peek().Tick >= RestTicks)
        {
            var e = _resting.Dequeue().Entity;
            if (!_free.TryGetValue(e.templatePath!, out var stack)) _free[e.templatePath!] = stack = new Stack<T>();
            stack.Push(e);
        }
        while (_free.TryGetValue(path, out var free) && free.Count > 0)
        {
            var entity = free.Pop();
            Count--;
            if (!Engine.Object.IsAlive(entity) || !Engine.Object.IsAlive(entity.gameObject)) continue;
            entity.Revive();
            Reused++;
            return entity;
        }
        return null;
    }

    /// <summary>Destroys every entity of the pool (the battle is discarded).</summary>
    public void Clear()
    {
        foreach (var (_, e) in _resting) Engine.Object.Destroy(e.gameObject);
        foreach (var stack in _free.Values)
            foreach (var e in stack) Engine.Object.Destroy(e.gameObject);
        _resting.Clear();
        _free.Clear();
        Count = 0;
    }
}

/// <summary>Where the battle's monsters and the towers it builds come from: its pools when nobody draws it, else their templates.</summary>
public static class BattlePools
{
    /// <summary>A monster of the template at <paramref name="path"/> for the current battle.</summary>
    public static Enemy CreateMonster(string path) => Create(Battle.Current.monsterPool, "monster", path);

    /// <summary>A tower of the template at <paramref name="path"/> for the current battle, before it is placed.</summary>
    public static Tower CreateTower(string path) => Create(Battle.Current.towerPool, "tower", path);

    private static T Create<T>(EntityPool<T> pool, string name, string path) where T : GameEntity
    {
        var battle = Battle.Current;
        if (!battle.drawn && pool.Take(path, battle.battleTicks) is { } reused) return reused;
        var made = GameControl.CreatePrefab<T>(name, path);
        if (!battle.drawn) made.templatePath = path;
        return made;
    }
}
