using System.Numerics;
using GameLogic.Data;
using GameLogic.Map;

namespace GameLogic.Control;

/// <summary>
/// The built-in player of <c>--autoplay</c> and <c>--simulate</c>: builds a mixed army in a fixed order,
/// keeps a reserve for rebuilding it, spends the rest on tower kind levels, skills and technologies, and
/// drops the player-cast skills on crowds near the castle. It counts the waves it saw for the summary.
/// All of it happens at the start of battle ticks, so the same seed gives the same battle.
/// </summary>
public class UpgradingAutoPlay : AutoPlay, IBattleDialogs
{
    /// <summary>
    /// Build order by tower class: the first five slots (waves 1–5) are cheap stone towers that hold the
    /// early crowds; from wave 6 on every kind joins, cannons first for the crowds and bosses.
    /// </summary>
    public static readonly string[] BuildOrderClasses =
    [
        "TuTower", "TuTower", "TuTower", "TuTower", "TuTower", "CannonTower", "ArrowTower", "TuTower", "WizardTower", "CannonTower",
        "BeamTower", "ArrowTower", "TuTower", "CannonTower", "WizardTower", "BeamTower", "ArrowTower", "TuTower", "CannonTower", "BeamTower",
    ];

    /// <summary>Ticks between two shopping rounds and between two looks for a crowd.</summary>
    public const int ShopEveryTicks = 15;
    public const int CastEveryTicks = 5;

    private int[] _order = [];
    private readonly List<int> _builtKinds = new();
    private long _ticks;

    public UpgradingAutoPlay(TextWriter? output = null, int stopAfterWaves = 0) : base(output, stopAfterWaves)
    {
    }

    public override void OnTick()
    {
        if (_order.Length == 0) _order = ResolveOrder();
        _ticks++;
        BuildTowers();
        if (_ticks % ShopEveryTicks == 0) SpendGold();
        if (_ticks % CastEveryTicks == 0) AutoplayTactics.CastSkills(Vector3.Zero);
        PressStartWave();
    }

    /// <summary>
    /// The advert after a lost wave: watched (the towers stay) unless the towers are outdated — on average
    /// three kind levels behind — and the gold rebuilds the whole army at today's levels, when declining
    /// trades them for new ones. Every other advert is declined. A player who always declined would lose
    /// the whole army at the first lost wave and could never rebuild it at the prices of late waves. On a
    /// machine without adverts (FIVEPHASES_NO_ADS=1) it declines, as a player there must.
    /// </summary>
    public new void ShowAds(string adKey, double gold, Action onConfirm, Action onClose)
    {
        if (adKey == GameControl.battleFail_ads && !GameLib.Services.DesktopAdService.failLoading && !RebuildPays()) onConfirm();
        else onClose();
    }

    private bool RebuildPays()
    {
        var towers = GameControl.Towers;
        if (towers.Count == 0) return true;
        double behind = 0, rebuild = 0;
        for (int i = 0; i < towers.Count; i++)
        {
            var t = towers[i];
            int kindLevel = GameGlobalData.getTowerMaxLv(t.id);
            behind += kindLevel - t.level;
            rebuild += GameGlobalData.getBuildTowerCostGold(GameControl.Pb.GetTowerConfig(t.id), kindLevel);
        }
        return behind / towers.Count >= 3 && GameControl.gold >= rebuild;
    }

    /// <summary>Towers that are always worth building; past them the bot keeps the gold to rebuild them.</summary>
    public const int CoreTowers = 5;

    /// <summary>
    /// The next kind of the order for every free slot, while the gold lasts. Past the first
    /// <see cref="CoreTowers"/> it keeps enough gold to rebuild those: replacing towers that fall during a
    /// losing wave must not leave nothing for the army after it.
    /// </summary>
    public override void BuildTowers()
    {
        while (GameControl.CanBuildTower())
        {
            int count = GameControl.Towers.Count;
            int kind = _order[count % _order.Length];
            GameControl.CurrentBuildTowerId = kind;
            var config = GameControl.Pb.GetTowerConfig(kind);
            double cost = GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(kind));
            double keep = count < CoreTowers ? 0 : CorePrice();
            if (!GameControl.hasGold(cost + keep)) return;
            if (!FreeTileNearCastle(out var p)) return;
            if (!MapView.TryBuild(p)) return;
        }
    }

    /// <summary>What the first <see cref="CoreTowers"/> towers of the order cost at today's kind levels.</summary>
    private double CorePrice()
    {
        double sum = 0;
        for (int i = 0; i < CoreTowers; i++)
        {
            int kind = _order[i % _order.Length];
            sum += GameGlobalData.getBuildTowerCostGold(GameControl.Pb.GetTowerConfig(kind), GameGlobalData.getTowerMaxLv(kind));
        }
        return sum;
    }

    /// <summary>
    /// Upgrades above a reserve: what building the whole army at today's prices would cost. It pays for the
    /// towers still missing, and after a lost wave (whose advert the player declines, so every tower goes)
    /// it rebuilds the army at once, at the kind levels bought meanwhile.
    /// </summary>
    public override void SpendGold()
    {
        int limit = GameControl.GetTowerLimitCount();
        double reserve = 0;
        // The order repeats a handful of kinds: each kind's price is worked out once per round.
        Span<int> kinds = stackalloc int[8];
        Span<double> prices = stackalloc double[8];
        int known = 0;
        for (int i = 0; i < limit; i++)
        {
            int kind = _order[i % _order.Length];
            int k = kinds[..known].IndexOf(kind);
            double price;
            if (k >= 0) price = prices[k];
            else
            {
                price = GameGlobalData.getBuildTowerCostGold(GameControl.Pb.GetTowerConfig(kind), GameGlobalData.getTowerMaxLv(kind));
                if (known < kinds.Length)
                {
                    kinds[known] = kind;
                    prices[known++] = price;
                }
            }
            reserve += price;
        }
        _builtKinds.Clear();
        for (int i = 0; i < Math.Min(limit, _order.Length); i++)
            if (!_builtKinds.Contains(_order[i])) _builtKinds.Add(_order[i]);
        AutoplayTactics.SpendSpareGold(reserve, _builtKinds);
    }

    /// <summary>The order's classes as tower ids of the configuration (a class it lacks falls back to the first kind).</summary>
    private static int[] ResolveOrder()
    {
        var towers = GameControl.Pb.getTowers();
        int first = 0;
        foreach (var t in towers.Values)
        {
            first = t.Id;
            break;
        }
        var order = new int[BuildOrderClasses.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = first;
            foreach (var t in towers.Values)
                if (t.Name == BuildOrderClasses[i])
                {
                    order[i] = t.Id;
                    break;
                }
        }
        return order;
    }
}
