using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Data;
using GameLogic.Control;
using GameLogic.Data;
using Color = Engine.Color;

namespace GameLogic.Map;

/// <summary>Why the chosen tower kind can or cannot go on a tile, in the order the build rule checks.</summary>
public enum BuildVerdict { Buildable, NoKind, Taken, Limit, Gold }

/// <summary>
/// The pointer on the field: while a tower kind is chosen, a see-through ghost of a tower on the tile under
/// the pointer, green where the kind can be built and red with the reason where not, and the ring of its
/// reach; over a standing tower, that tower's ring. Reads the battle only.
/// </summary>
public sealed class PlacementGhost
{
    public static Color Valid => ColourPalette.Current.Valid;
    public static Color Invalid => ColourPalette.Current.Invalid;

    private GameObject? _ghost;
    private MeshRenderer[] _parts = Array.Empty<MeshRenderer>();

    /// <summary>What building the chosen kind on tile (x, y) would meet: the tile first, then the limit, then the gold.</summary>
    public static BuildVerdict Check(int x, int y)
    {
        int kind = GameControl.CurrentBuildTowerId;
        if (kind < 1000) return BuildVerdict.NoKind;
        if (!GameControl.GameMap.Contains(x, y) || GameControl.GameMap.GetTileState(x, y) != GameMap.Free) return BuildVerdict.Taken;
        if (!GameControl.CanBuildTower()) return BuildVerdict.Limit;
        var config = GameControl.Pb.GetTowerConfig(kind);
        double cost = GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(kind));
        return GameControl.hasGold(cost) ? BuildVerdict.Buildable : BuildVerdict.Gold;
    }

    /// <summary>The text key of a reason shown beside the ghost.</summary>
    public static string? ReasonKey(BuildVerdict v) => v switch
    {
        BuildVerdict.Taken => "ghost_taken",
        BuildVerdict.Limit => "ghost_limit",
        BuildVerdict.Gold => "ghost_gold",
        _ => null,
    };

    /// <summary>The standing tower on tile (x, y), if any.</summary>
    public static Tower? TowerAt(int x, int y)
    {
        var towers = GameControl.Towers;
        for (int i = 0; i < towers.Count; i++)
            if (towers[i].mapX == x && towers[i].mapY == y && !towers[i].isDead && Engine.Object.IsAlive(towers[i])) return towers[i];
        return null;
    }

    /// <summary>The tile under a ground point, or null off the board.</summary>
    public static (int X, int Y)? TileAt(Vector3 ground)
    {
        if (MathF.Abs(ground.X) >= GroundPainter.BoardHalf || MathF.Abs(ground.Z) >= GroundPainter.BoardHalf) return null;
        var p = GameMap.WorldPointToMapPoint(ground.X, ground.Z);
        return (p.x, p.y);
    }

    public void Update(Camera? cam, Tower? selected)
    {
        (int X, int Y)? tile = null;
        bool pointerFree = cam is not null && Input.mousePresent && !EventSystem.IsPointerOverUI(Input.mousePosition)
                           && GameControl.activeSkill is null && !Input.GetMouseButton(1) && !Input.GetMouseButton(2);
        if (pointerFree && cam!.ScreenPointToGround(Input.mousePosition, Screen.width, Screen.height) is { } ground) tile = TileAt(ground);

        if (selected is not null && Engine.Object.IsAlive(selected) && !selected.isDead)
            Ring(selected.transform.position, selected.attackRange, new Color(1f, 0.9f, 0.4f, 0.8f));

        bool showGhost = false;
        if (tile is { } t)
        {
            var standing = TowerAt(t.X, t.Y);
            if (standing is not null)
            {
                if (standing != selected) Ring(standing.transform.position, standing.attackRange, new Color(1f, 1f, 1f, 0.6f));
            }
            else
            {
                var verdict = Check(t.X, t.Y);
                if (verdict != BuildVerdict.NoKind && !SaveGameRecord.isCastleCell(t.X, t.Y))
                {
                    showGhost = true;
                    var middle = GameMap.MapPointToWorldPoint(t.X, t.Y);
                    var centre = new Vector3(middle.X, 0, middle.Y);
                    var colour = verdict == BuildVerdict.Buildable ? Valid : Invalid;
                    ShowGhost(centre, colour);
                    WorldMarks.Squares.Add(new WorldMarks.Square(centre.X, centre.Z, 0.48f, colour with { a = 0.45f }));
                    var config = GameControl.Pb.GetTowerConfig(GameControl.CurrentBuildTowerId);
                    Ring(centre, GameGlobalData.GetTowerAttackRange(config), colour with { a = 0.7f });
                    if (ReasonKey(verdict) is { } key)
                        WorldMarks.Labels.Add(new WorldMarks.Label(centre + new Vector3(0, 1.6f, 0), GameControl.getLang(key), 18f, colour));
                }
            }
        }
        if (!showGhost && _ghost is not null && _ghost.activeSelf) _ghost.SetActive(false);
    }

    private static void Ring(Vector3 at, float radius, Color colour)
    {
        WorldMarks.Rings.Add(new WorldMarks.Ring(at.X, at.Z, radius, 0.07f, colour));
        WorldMarks.Rings.Add(new WorldMarks.Ring(at.X, at.Z, radius - 0.12f, 0.16f, colour with { a = colour.a * 0.25f }));
    }

    private void ShowGhost(Vector3 at, Color colour)
    {
        if (_ghost is null || _ghost.IsDestroyed)
        {
            _ghost = new GameObject("TowerGhost");
            BattleLook.Part(_ghost, "Base", PrimitiveMesh.Cylinder, colour, new Vector3(0, 0.3f, 0), new Vector3(0.75f, 0.6f, 0.75f));
            BattleLook.Part(_ghost, "Body", PrimitiveMesh.Cylinder, colour, new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            BattleLook.Part(_ghost, "Top", PrimitiveMesh.Cone, colour, new Vector3(0, 1.3f, 0), new Vector3(0.6f, 0.4f, 0.6f));
            _parts = _ghost.GetComponentsInChildren<MeshRenderer>().ToArray();
        }
        _ghost.SetActive(true);
        _ghost.transform.position = at;
        foreach (var p in _parts) p.color = colour with { a = 0.6f };
    }
}
