using Engine;
using Engine.UI;
using GameLib.Data;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.Map;

/// <summary>
/// The ground plane's tap receiver: a tap on a free tile builds the selected tower kind there, the limit
/// checked before the gold. Also owns the range indicator the battle screen shows while a player-cast skill
/// is dragged over the map.
/// </summary>
public class MapView : Behaviour, IPointerClickHandler
{
    public const string SkillRangePath = "assets/gamelogic/res/prefab/map/skillrange.prefab";

    public PBData? _pbData;
    private static Transform? _sr;

    /// <summary>The skill range indicator, created hidden on first use and kept.</summary>
    public static Transform skillRange
    {
        get
        {
            if (_sr is null || !Engine.Object.IsAlive(_sr))
            {
                _sr = GameControl.CreatePrefab<Transform>("skillRange", SkillRangePath);
                _sr.gameObject.SetActive(false);
            }
            return _sr;
        }
    }

    protected override void Start()
    {
        if (UIManager.getUI(UIName.skillUI) is not null) UIManager.closeUI(UIName.skillUI);
    }

    public void OnPointerClick(PointerEventData eventData) => Tap(eventData.pointerCurrentRaycast.worldPosition);

    /// <summary>A tap at world point <paramref name="hit"/> (on the ground).</summary>
    public void Tap(System.Numerics.Vector3 hit)
    {
        GameControl.playSound("click");
        int x = (int)(hit.X + 10f);
        int y = (int)(hit.Z + 10f);
        // The tap area's far edges (x or z exactly 10) belong to the last tile.
        x = Math.Clamp(x, 0, GameControl.GameMap.mapWidth - 1);
        y = Math.Clamp(y, 0, GameControl.GameMap.mapHeight - 1);
        int state = GameControl.GameMap.GetTileState(x, y);
        if (state != GameMap.Free) Log.Info("有塔：" + state);
        var standing = PlacementGhost.TowerAt(x, y);
        // With a tower selected, a click on the ground only lets it go (a click on another tower takes that one).
        if (GameLogic.UI.TowerSelection.Standing is not null && standing is null)
        {
            GameLogic.UI.TowerSelection.Clear();
            return;
        }
        if (SaveGameRecord.isCastleCell(x, y))
        {
            // The castle opens its technologies.
            if (UIManager.root is not null) UIManager.openUI(UIName.technologyUI);
            return;
        }
        if (standing is not null) GameLogic.UI.TowerSelection.Select(standing);
        else if (state == GameMap.Free) GameControl.Do(BattleCommand.Build(GameControl.CurrentBuildTowerId, x, y));
    }

    /// <summary>Tries to build the selected tower kind on <paramref name="p"/>; returns whether it did.</summary>
    public bool buildTower(Point p) => TryBuild(p);

    /// <summary>
    /// The build rule of a tap, for the map and for players without a pointer: a kind must be selected, the
    /// limit is checked before the gold, the kind's build price is paid, the tower is added on the tile.
    /// </summary>
    public static bool TryBuild(Point p) => TryBuild(p, GameControl.CurrentBuildTowerId);

    /// <summary>The build rule for tower kind <paramref name="kind"/> (the build command's).</summary>
    public static bool TryBuild(Point p, int kind)
    {
        if (kind < 1000) return false;
        if (!GameControl.CanBuildTower())
        {
            GameControl.showTooltipByKey("map_lable2");
            Log.Info("塔的数量达到上限");
            return false;
        }
        var pb = GameControl.Pb;
        var config = pb.GetTowerConfig(kind);
        double cost = GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(kind));
        if (!GameControl.hasGold(cost))
        {
            GameControl.showTooltipByKey("map_lable1");
            Log.Info("金币不足");
            return false;
        }
        GameControl.MinusGold(cost);
        var tower = BattlePools.CreateTower(config.PrefabPath);
        GameControl.AddTower(tower, p);
        return true;
    }

    internal static void ResetForTests() => _sr = null;
}
