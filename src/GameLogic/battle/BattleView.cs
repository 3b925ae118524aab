using Engine;
using GameLogic.Control;

namespace GameLogic.Map;

/// <summary>
/// What the eye sees of the ticks' events: a unit that took a hit flashes for a few frames (monsters
/// white, towers and the castle a pale red). Reads <see cref="BattleEvents"/> after the frame's ticks and never
/// writes into the battle.
/// </summary>
public sealed class BattleView : Behaviour
{
    public const int FlashFrames = 3;
    public static readonly Color MonsterFlash = new(1f, 1f, 1f);
    public static readonly Color BuildingFlash = new(1f, 0.82f, 0.74f);

    private readonly Dictionary<GameEntity, MeshRenderer[]> _renderers = new();
    private readonly Dictionary<GameEntity, int> _flashing = new();
    private readonly List<GameEntity> _done = new();

    protected override void LateUpdate()
    {
        // A battle nobody draws has no models to flash.
        if (!Battle.Current.drawn) return;
        if (BattleEvents.frame == Time.frameCount)
        {
            var hits = BattleEvents.hits;
            for (int i = 0; i < hits.Count; i++)
                if (Engine.Object.IsAlive(hits[i]) && !hits[i].isDead) _flashing[hits[i]] = FlashFrames;
        }
        foreach (var (unit, left) in _flashing)
        {
            if (!Engine.Object.IsAlive(unit))
            {
                _done.Add(unit);
                continue;
            }
            var colour = left > 0 ? (unit is Enemy ? MonsterFlash : BuildingFlash) : (Color?)null;
            foreach (var r in RenderersOf(unit)) r.colorOverride = colour;
            if (left <= 0) _done.Add(unit);
        }
        foreach (var unit in _done)
        {
            _flashing.Remove(unit);
            if (!Engine.Object.IsAlive(unit)) _renderers.Remove(unit);
        }
        _done.Clear();
        foreach (var unit in _flashing.Keys) _done.Add(unit);
        foreach (var unit in _done) _flashing[unit]--;
        _done.Clear();
        // A unit whose flash ended and that died later without another hit would stay cached for good:
        // sweep the cache of the dead now and then, or a long battle keeps every dead monster alive.
        if (Time.frameCount % SweepFrames == 0)
        {
            foreach (var unit in _renderers.Keys)
                if (!Engine.Object.IsAlive(unit)) _done.Add(unit);
            foreach (var unit in _done) _renderers.Remove(unit);
            _done.Clear();
        }
    }

    /// <summary>Frames between two sweeps of the renderer cache.</summary>
    public const int SweepFrames = 150;

    /// <summary>The unit's model parts, without its health bar and range disc.</summary>
    private MeshRenderer[] RenderersOf(GameEntity unit)
    {
        if (_renderers.TryGetValue(unit, out var list)) return list;
        var all = unit.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        all.RemoveAll(r => r.GetComponentInParent<HpMpBar>() is not null || r.transform.parent?.name == "FieldOfView");
        return _renderers[unit] = all.ToArray();
    }
}
