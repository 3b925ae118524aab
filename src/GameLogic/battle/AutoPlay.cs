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

    public AutoPlay(TextWriter? output = null, int stopAfterWaves = 0)
    {
        Output = output ?? Console.Out;
        StopAfterWaves = stopAfterWaves;
        _tick = OnTick;
        _wave = OnWaveDecided;
    }

    /// <summary>The built-in player of a kind: <c>--player newcomer|upgrader|builder</c>.</summary>
    public static AutoPlay Create(PlayerKind kind, TextWriter? output = null, int stopAfterWaves = 0) => kind switch
    {
        PlayerKind.Newcomer => new NewcomerAutoPlay(output, stopAfterWaves),
        PlayerKind.Builder => new AutoPlay(output, stopAfterWaves),
        _ => new UpgradingAutoPlay(output, stopAfterWaves),
    };

    /// <summary>Pause the battle once this many waves are decided (0: play on).</summary>
    public int StopAfterWaves { get; }

    public int WavesWon { get; private set; }
    public int WavesLost { get; private set; }
    public int HighestWaveWon { get; private set; }
    public long Kills { get; private set; }

    /// <summary>The battle seconds of the longest wave decided so far, from its first tick of spawning.</summary>
    public double LongestWaveSeconds { get; private set; }

    /// <summary>A wave that waits for its start (no tower stands) is started, as a player presses the button.</summary>
    protected static void PressStartWave()
    {
        if (GameControl.IsWaitingForStart) GameControl.StartWave();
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
        PressStartWave();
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
        var towers = GameControl.Towers;
        var order = EntryOrder.For(GameControl.Transfers);
        var spreads = Spreads.Following(towers);
        var standing = spreads.Points.AsSpan(0, spreads.Count);
        float best = float.PositiveInfinity;
        int bestIndex = int.MaxValue;
        p = default;
        // Tiles by distance from the monsters' entry: the spread takes off at most 5 units, so once a tile's
        // entry is more than 5 beyond the best score no later one can win. The best is the first tile of the
        // nearness order with the lowest score.
        for (int k = 0; k < order.Index.Length; k++)
        {
            float entry = order.Entry[k];
            if (entry - 5f > best) break;
            int index = order.Index[k];
            var t = TilesByDistance[index];
            if (map.GetTileState(t.x, t.y) != GameMap.Free) continue;
            // The tile's spread over the towers it measured in earlier searches, then over the rest.
            float spread = spreads.Spread[index];
            int seen = spreads.Seen[index];
            if (!(entry - spread > best))
            {
                var c = GameMap.MapPointToWorldPoint(t.x, t.y);
                while (seen < standing.Length)
                {
                    spread = MathF.Min(spread, Vector2.Distance(c, standing[seen++]));
                    // The score only grows as towers come near: once it cannot win, the rest need not be measured.
                    if (entry - spread > best) break;
                }
                spreads.Spread[index] = spread;
                spreads.Seen[index] = seen;
            }
            float score = entry - spread;
            if (score < best || (score == best && index < bestIndex))
            {
                best = score;
                bestIndex = index;
                p = t;
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>
    /// Per tile, the spread (at most 5) over the first towers it was measured against, kept from one search to
    /// the next while the towers only grow by new ones at the end of the list, as they do while the player
    /// builds: a search then measures each tile against the new towers only. Any other change starts over.
    /// One per thread; it checks the towers it follows at every search, so battles may take turns with it.
    /// </summary>
    private sealed class Spreads
    {
        public Vector2[] Points = new Vector2[64];
        public int Count;
        public readonly float[] Spread = new float[TilesByDistance.Length];
        public readonly int[] Seen = new int[TilesByDistance.Length];

        [ThreadStatic] private static Spreads? t_spreads;

        private Spreads() => Array.Fill(Spread, 5f);

        /// <summary>This thread's spreads, brought up to <paramref name="towers"/>, their ground points in <see cref="Points"/>.</summary>
        public static Spreads Following(List<Tower> towers)
        {
            var s = t_spreads ??= new Spreads();
            int n = towers.Count;
            bool extends = n >= s.Count;
            for (int i = 0; i < s.Count && extends; i++) extends = s.Points[i] == GroundPoint(towers[i]);
            if (!extends)
            {
                Array.Fill(s.Spread, 5f);
                Array.Clear(s.Seen);
                s.Count = 0;
            }
            if (s.Points.Length < n) Array.Resize(ref s.Points, Math.Max(n, 2 * s.Points.Length));
            for (int i = s.Count; i < n; i++) s.Points[i] = GroundPoint(towers[i]);
            s.Count = n;
            return s;
        }

        private static Vector2 GroundPoint(Tower t)
        {
            var tp = t.transform.position;
            return new Vector2(tp.X, tp.Z);
        }
    }

    /// <summary>
    /// The tiles in order of their distance from the nearest gate's entry stretch (the castle with no gate),
    /// made once for a set of gates: the gates stand still for many waves and towers are built by the dozen.
    /// </summary>
    private sealed class EntryOrder
    {
        public readonly Vector2[] Gates;
        public readonly int[] Index;
        public readonly float[] Entry;

        private static EntryOrder? s_last;

        private EntryOrder(Vector2[] gates)
        {
            Gates = gates;
            int n = TilesByDistance.Length;
            Index = new int[n];
            Entry = new float[n];
            for (int i = 0; i < n; i++)
            {
                var c = GameMap.MapPointToWorldPoint(TilesByDistance[i].x, TilesByDistance[i].y);
                float entry = gates.Length == 0 ? c.Length() : float.PositiveInfinity;
                for (int g = 0; g < gates.Length; g++) entry = MathF.Min(entry, DistanceToSpawnLine(c, gates[g]));
                Index[i] = i;
                Entry[i] = entry;
            }
            // Equal entries keep the nearness order (the sort is by entry, then by index).
            Array.Sort(Index, (a, b) => Entry[a] != Entry[b] ? Entry[a].CompareTo(Entry[b]) : a.CompareTo(b));
            var sorted = new float[n];
            for (int i = 0; i < n; i++) sorted[i] = Entry[Index[i]];
            Entry = sorted;
        }

        /// <summary>The order for these gates: the last one made when they have not moved, else a new one.</summary>
        public static EntryOrder For(List<Transfer> transfers)
        {
            var last = s_last;
            if (last is not null && Same(last.Gates, transfers)) return last;
            var gates = new Vector2[transfers.Count];
            for (int i = 0; i < gates.Length; i++)
            {
                var g = transfers[i].transform.position;
                gates[i] = new Vector2(g.X, g.Z);
            }
            var made = new EntryOrder(gates);
            s_last = made;
            return made;
        }

        private static bool Same(Vector2[] gates, List<Transfer> transfers)
        {
            if (gates.Length != transfers.Count) return false;
            for (int i = 0; i < gates.Length; i++)
            {
                var g = transfers[i].transform.position;
                if (gates[i] != new Vector2(g.X, g.Z)) return false;
            }
            return true;
        }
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
        Kills += GameControl.waveKills;
        LongestWaveSeconds = Math.Max(LongestWaveSeconds, GameControl.WaveBattleSeconds);
        if (result == GameConst.RESULT_SUCCESS)
        {
            WavesWon++;
            HighestWaveWon = Math.Max(HighestWaveWon, wave);
        }
        else WavesLost++;
        var c = CultureInfo.InvariantCulture;
        string outcome = result == GameConst.RESULT_SUCCESS ? "won" : "lost";
        LastLine = "wave=" + wave.ToString(c) + " result=" + outcome +
                   " gold=" + GameControl.gold.ToString("0.##", c) +
                   " towers=" + GameControl.Towers.Count.ToString(c) +
                   " kills=" + GameControl.waveKills.ToString(c) +
                   " battle_s=" + (GameControl.battleTicks / 30.0).ToString("0.0", c);
        Output.WriteLine(LastLine);
        Output.Flush();
        if (StopAfterWaves > 0 && WavesDecided >= StopAfterWaves) GameControl.Pause();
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

/// <summary>Which built-in player plays: <c>--player newcomer|upgrader|builder</c>.</summary>
public enum PlayerKind
{
    /// <summary>The default: a mixed army, upgrades, skills cast on crowds (<see cref="UpgradingAutoPlay"/>).</summary>
    Upgrader,

    /// <summary>Builds the selected kind near the gates and nothing else (<see cref="AutoPlay"/>).</summary>
    Builder,

    /// <summary>A first-time player: the cheapest kind by the castle, no upgrades, no skills, no adverts (<see cref="NewcomerAutoPlay"/>).</summary>
    Newcomer,
}

/// <summary>
/// A player new to the game: builds the cheapest kind it can pay on the free tiles nearest the castle,
/// never upgrades, never casts a skill and declines every advert; presses "Start wave" when a wave waits.
/// </summary>
public sealed class NewcomerAutoPlay(TextWriter? output = null, int stopAfterWaves = 0) : AutoPlay(output, stopAfterWaves)
{
    public override void BuildTowers()
    {
        while (GameControl.CanBuildTower())
        {
            if (!CheapestKind(out int kind, out double price) || !GameControl.hasGold(price)) return;
            if (!NearestFreeTile(out var p)) return;
            GameControl.CurrentBuildTowerId = kind;
            if (!MapView.TryBuild(p)) return;
        }
    }

    /// <summary>The kind with the lowest build price at its kind level (the first of the table on a tie).</summary>
    public static bool CheapestKind(out int kind, out double price)
    {
        kind = 0;
        price = double.PositiveInfinity;
        foreach (var config in GameControl.Pb.getTowers().Values)
        {
            double p = GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(config.Id));
            if (p < price)
            {
                price = p;
                kind = config.Id;
            }
        }
        return kind != 0;
    }

    /// <summary>The free tile nearest the castle.</summary>
    public static bool NearestFreeTile(out Point p)
    {
        foreach (var t in TilesByDistance)
        {
            if (GameControl.GameMap.GetTileState(t.x, t.y) != GameMap.Free) continue;
            p = t;
            return true;
        }
        p = default;
        return false;
    }
}
