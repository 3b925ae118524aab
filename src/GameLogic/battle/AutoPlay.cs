using System.Globalization;
using System.Numerics;
using GameLogic.Data;
using GameLogic.Map;

namespace GameLogic.Control;

/// <summary>
/// A player that needs no window: answers the camp question with yang, declines every advert, and at the
/// start of every tick builds the selected tower kind on the free tile nearest the castle whenever the
/// limit and the gold allow. Writes one line per decided wave. Subclasses spend the rest of the gold
/// (<see cref="SpendGold"/>). It acts inside the ticks, so its battle does not depend on how time was cut
/// into frames.
/// </summary>
public class AutoPlay : IBattleDialogs
{
    /// <summary>Every tile but the castle's, nearest the castle first (ties in row-major order).</summary>
    public static readonly Point[] TilesByDistance = BuildTileOrder();

    private readonly Action _tick;
    private readonly Action<int, int> _wave;

    public AutoPlay(TextWriter? output = null)
    {
        Output = output ?? Console.Out;
        _tick = OnTick;
        _wave = OnWaveDecided;
    }

    /// <summary>Where the per-wave lines go.</summary>
    public TextWriter Output { get; }

    /// <summary>Waves decided so far.</summary>
    public int WavesDecided { get; private set; }

    /// <summary>The last line written.</summary>
    public string LastLine { get; private set; } = "";

    /// <summary>Takes over the dialogs and hooks into the ticks of the battle (before <see cref="GameControl.Start"/>).</summary>
    public void Install()
    {
        GameControl.Dialogs = this;
        GameControl.beforeTick = _tick;
        GameControl.waveDecided = _wave;
    }

    public void ShowCamp(Action<int> onConfirm) => onConfirm(WuXing.CampYang);

    public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose) => onClose();

    /// <summary>One tick's decisions: build, then spend.</summary>
    public virtual void OnTick()
    {
        BuildTowers();
        SpendGold();
    }

    /// <summary>Builds the selected kind on the free tiles nearest the castle while the limit and the gold allow.</summary>
    public virtual void BuildTowers()
    {
        int kind = GameControl.CurrentBuildTowerId;
        if (kind < 1000) return;
        while (GameControl.CanBuildTower())
        {
            var config = GameControl.Pb.GetTowerConfig(kind);
            double cost = GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(kind));
            if (!GameControl.hasGold(cost)) return;
            if (!FreeTileNearCastle(out var p)) return;
            if (!MapView.TryBuild(p)) return;
        }
    }

    /// <summary>Whatever else the player buys with gold; nothing here.</summary>
    public virtual void SpendGold() { }

    /// <summary>
    /// Where the next tower goes: on a free tile close to where the monsters enter (the stretch of 20 units
    /// across each open gate's side), spread out along it (a tile gains up to 5 units of distance from the
    /// nearest standing tower). Most monster kinds outrange the towers, so towers by the castle would
    /// never reach them; at the gates they meet every monster as it arrives.
    /// </summary>
    public static bool FreeTileNearCastle(out Point p)
    {
        var map = GameControl.GameMap;
        var gates = GameControl.Transfers;
        var towers = GameControl.Towers;
        float best = float.PositiveInfinity;
        p = default;
        foreach (var t in TilesByDistance)
        {
            if (map.GetTileState(t.x, t.y) != GameMap.Free) continue;
            var c = GameMap.MapPointToWorldPoint(t.x, t.y);
            float entry = gates.Count == 0 ? c.Length() : float.PositiveInfinity;
            for (int i = 0; i < gates.Count; i++)
            {
                var g = gates[i].transform.position;
                entry = MathF.Min(entry, DistanceToSpawnLine(c, new Vector2(g.X, g.Z)));
            }
            // The spread takes off at most 5 units: a tile that cannot beat the best even so needs no towers measured.
            if (entry - 5f >= best) continue;
            float spread = 5f;
            for (int i = 0; i < towers.Count; i++)
            {
                var tp = towers[i].transform.position;
                spread = MathF.Min(spread, Vector2.Distance(c, new Vector2(tp.X, tp.Z)));
            }
            float score = entry - spread;
            if (score < best)
            {
                best = score;
                p = t;
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>Distance from a ground point to the 20-unit stretch across a gate's side where monsters enter.</summary>
    public static float DistanceToSpawnLine(Vector2 point, Vector2 gate)
    {
        bool sideways = gate.X != 0;
        float along = sideways ? point.Y - gate.Y : point.X - gate.X;
        float across = sideways ? point.X - gate.X : point.Y - gate.Y;
        float outside = MathF.Max(0, MathF.Abs(along) - 10f);
        return MathF.Sqrt(outside * outside + across * across);
    }

    /// <summary>The line of a decided wave: wave, result, gold after it, towers standing, kills, battle seconds.</summary>
    public virtual void OnWaveDecided(int wave, int result)
    {
        WavesDecided++;
        var c = CultureInfo.InvariantCulture;
        string outcome = result == GameConst.RESULT_SUCCESS ? "won" : "lost";
        LastLine = "wave=" + wave.ToString(c) + " result=" + outcome +
                   " gold=" + GameControl.gold.ToString("0.##", c) +
                   " towers=" + GameControl.Towers.Count.ToString(c) +
                   " kills=" + GameControl.waveKills.ToString(c) +
                   " battle_s=" + (GameControl.battleTicks / 30.0).ToString("0.0", c);
        Output.WriteLine(LastLine);
        Output.Flush();
    }

    private static Point[] BuildTileOrder()
    {
        var list = new List<Point>();
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
                if (!((x == 9 || x == 10) && (y == 9 || y == 10))) list.Add(new Point(x, y));
        return list.OrderBy(p => DistanceToCentre(p)).ThenBy(p => p.y * 20 + p.x).ToArray();
    }

    private static float DistanceToCentre(Point p)
    {
        return GameMap.MapPointToWorldPoint(p.x, p.y).Length();
    }
}
