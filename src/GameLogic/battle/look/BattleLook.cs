using System.Numerics;
using Engine;
using GameLogic.Control;
using Color = Engine.Color;

namespace GameLogic.Map;

/// <summary>
/// The battlefield's setting for the window: the painted ground, the plateau it stands on with cliffs down
/// to water, trees on the rim, a low stone kerb along the board, roofs over the gates, and a view that
/// lights the scene by the local clock and puts soft shadows under everything standing. Only the window
/// sets <see cref="Enabled"/>; a headless battle or a simulation builds none of it.
/// </summary>
public static class BattleLook
{
    static BattleLook() => StaticReset.Register(ResetForTests);

    /// <summary>Set by the window before the scene is built.</summary>
    public static bool Enabled;

    public const int GroundPixels = 1024;
    public const float RimHalf = 18f;

    public static readonly Color Rock = new(0.45f, 0.40f, 0.35f);
    public static readonly Color Water = new(0.14f, 0.34f, 0.44f);
    public static readonly Color Shore = new(0.42f, 0.62f, 0.64f);
    public static readonly Color Kerb = new(0.58f, 0.56f, 0.52f);

    /// <summary>Trees on the rim (x, z, size), for their shadows.</summary>
    internal static readonly List<Vector3> Trees = new();

    /// <summary>Dresses the battlefield that <see cref="BattleGround.Build"/> made.</summary>
    public static void Decorate(GameObject root)
    {
        var ground = root.transform.Find("Ground")?.gameObject;
        if (ground?.GetComponent<MeshRenderer>() is { } board)
        {
            board.texture = new Texture(GroundPixels, GroundPixels, image: GroundPainter.Paint(GroundPixels, GroundPainter.BoardHalf)) { name = "ground" };
            board.color = Color.White;
            // The tile lines are painted into the ground now.
            ground.transform.Find("Grid")?.gameObject.SetActive(false);
        }

        var setting = new GameObject("Setting");
        setting.transform.SetParent(root.transform);
        Rim(setting);
        Cliffs(setting);
        Part(setting, "Shore", PrimitiveMesh.Plane, Shore, new Vector3(0, -1.28f, 0), new Vector3(2 * RimHalf + 3f, 1, 2 * RimHalf + 3f));
        Part(setting, "Water", PrimitiveMesh.Plane, Water, new Vector3(0, -1.30f, 0), new Vector3(400, 1, 400));
        Rocks(setting);
        Kerbs(setting);
        PlantTrees(setting);
        root.AddComponent<BattleLookView>();
        if (root.GetComponentInChildren<BattleCamera>() is { } camera) camera.controls = true;
    }

    /// <summary>
    /// The grass between the board and the cliff: four strips around the board (none under it, so no pixel
    /// is painted twice), cut from one picture of the whole plateau.
    /// </summary>
    private static void Rim(GameObject parent)
    {
        var picture = new Texture(512, 512, image: GroundPainter.Paint(512, RimHalf)) { name = "rim" };
        const float h = GroundPainter.BoardHalf;
        float depth = RimHalf - h;
        // (centre x, centre z, size x, size z): far and near strips run the plateau's width, the sides fill between.
        (float X, float Z, float W, float D)[] strips =
        {
            (0, h + depth / 2, 2 * RimHalf, depth),
            (0, -h - depth / 2, 2 * RimHalf, depth),
            (h + depth / 2, 0, depth, 2 * h),
            (-h - depth / 2, 0, depth, 2 * h),
        };
        foreach (var (x, z, w, d) in strips)
        {
            var strip = Part(parent, "Rim", PrimitiveMesh.Plane, Color.White, new Vector3(x, -0.005f, z), new Vector3(w, 1, d));
            var r = strip.GetComponent<MeshRenderer>()!;
            r.texture = picture;
            // The picture's left edge is at +x and its top at +z (a plane seen from above).
            r.textureScale = new Vector2(w / (2 * RimHalf), d / (2 * RimHalf));
            r.textureOffset = new Vector2((RimHalf - (x + w / 2)) / (2 * RimHalf), (z - d / 2 + RimHalf) / (2 * RimHalf));
        }
    }

    /// <summary>The plateau's four rock walls down to the water.</summary>
    private static void Cliffs(GameObject parent)
    {
        const float height = 1.5f, thick = 0.6f;
        float y = -height / 2f;
        Part(parent, "Cliff", PrimitiveMesh.Box, Rock, new Vector3(0, y, RimHalf - thick / 2), new Vector3(2 * RimHalf, height, thick));
        Part(parent, "Cliff", PrimitiveMesh.Box, Rock, new Vector3(0, y, -RimHalf + thick / 2), new Vector3(2 * RimHalf, height, thick));
        Part(parent, "Cliff", PrimitiveMesh.Box, Rock, new Vector3(RimHalf - thick / 2, y, 0), new Vector3(thick, height, 2 * RimHalf));
        Part(parent, "Cliff", PrimitiveMesh.Box, Rock, new Vector3(-RimHalf + thick / 2, y, 0), new Vector3(thick, height, 2 * RimHalf));
    }

    /// <summary>The board's edge: a low stone kerb on each side, open where a gate stands.</summary>
    private static void Kerbs(GameObject parent)
    {
        const float h = GroundPainter.BoardHalf, gap = 1.25f;
        float len = h - gap;
        float mid = gap + len / 2f;
        foreach (float s in new[] { -1f, 1f })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                Part(parent, "Kerb", PrimitiveMesh.Box, Kerb, new Vector3(side * mid, 0.06f, s * (h + 0.1f)), new Vector3(len, 0.12f, 0.2f));
                Part(parent, "Kerb", PrimitiveMesh.Box, Kerb, new Vector3(s * (h + 0.1f), 0.06f, side * mid), new Vector3(0.2f, 0.12f, len));
            }
        }
    }

    /// <summary>Boulders along the cliff's foot and face, so its straight walls do not read as a box.</summary>
    private static void Rocks(GameObject parent)
    {
        var random = new Random(11);
        for (int i = 0; i < 56; i++)
        {
            int side = i % 4;
            float along = (float)random.NextDouble() * 2f * RimHalf - RimHalf;
            float size = 0.8f + (float)random.NextDouble() * 1.6f;
            float outward = RimHalf + (float)random.NextDouble() * 0.6f - 0.2f;
            var at = side switch
            {
                0 => new Vector3(along, -1.3f + size * 0.3f, outward),
                1 => new Vector3(along, -1.3f + size * 0.3f, -outward),
                2 => new Vector3(outward, -1.3f + size * 0.3f, along),
                _ => new Vector3(-outward, -1.3f + size * 0.3f, along),
            };
            var rock = Part(parent, "Boulder", PrimitiveMesh.Box, GroundPainter.Shade(Rock, 0.8f + 0.35f * (float)random.NextDouble()), at,
                            new Vector3(size, size * 0.7f, size * 0.9f));
            rock.transform.localEulerAngles = new Vector3((float)random.NextDouble() * 20f, (float)random.NextDouble() * 90f, (float)random.NextDouble() * 20f);
        }
    }

    /// <summary>A ring of trees between the field and the cliff, clear of the monsters' ways in.</summary>
    private static void PlantTrees(GameObject parent)
    {
        Trees.Clear();
        var random = new Random(5);
        int planted = 0;
        for (int tries = 0; tries < 2000 && planted < 110; tries++)
        {
            float x = (float)random.NextDouble() * 2f * (RimHalf - 0.6f) - (RimHalf - 0.6f);
            float z = (float)random.NextDouble() * 2f * (RimHalf - 0.6f) - (RimHalf - 0.6f);
            float reach = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            if (reach < 12.3f) continue;
            // Keep the strip in front of each gate open.
            if ((MathF.Abs(x) < 2.4f && MathF.Abs(z) > 10f) || (MathF.Abs(z) < 2.4f && MathF.Abs(x) > 10f)) continue;
            bool crowded = false;
            foreach (var t in Trees)
                if ((t.X - x) * (t.X - x) + (t.Z - z) * (t.Z - z) < 1.1f) crowded = true;
            if (crowded) continue;
            float size = 0.8f + (float)random.NextDouble() * 0.6f;
            Tree(parent, new Vector3(x, 0, z), size, random);
            Trees.Add(new Vector3(x, size, z));
            planted++;
        }
    }

    private static void Tree(GameObject parent, Vector3 at, float size, Random random)
    {
        var tree = new GameObject("Tree");
        tree.transform.SetParent(parent.transform);
        tree.transform.localPosition = at;
        Part(tree, "Trunk", PrimitiveMesh.Cylinder, new Color(0.40f, 0.28f, 0.18f), new Vector3(0, 0.3f * size, 0), new Vector3(0.18f, 0.6f, 0.18f) * size);
        var leaf = GroundPainter.Shade(new Color(0.18f, 0.42f, 0.20f), 0.8f + 0.4f * (float)random.NextDouble());
        if (random.Next(3) == 0)
        {
            // A round broadleaf now and then among the pines.
            Part(tree, "Crown", PrimitiveMesh.Sphere, GroundPainter.Shade(leaf, 1.15f), new Vector3(0, 1.0f * size, 0), new Vector3(1.0f, 0.9f, 1.0f) * size);
            return;
        }
        Part(tree, "Crown", PrimitiveMesh.Cone, leaf, new Vector3(0, 0.95f * size, 0), new Vector3(0.95f, 1.0f, 0.95f) * size);
        Part(tree, "Top", PrimitiveMesh.Cone, GroundPainter.Shade(leaf, 1.1f), new Vector3(0, 1.5f * size, 0), new Vector3(0.65f, 0.8f, 0.65f) * size);
    }

    /// <summary>A roof with a ridge over a gate and stone feet under its pillars, so it reads as a gate from above.</summary>
    internal static void DressGate(GameObject gate)
    {
        var roof = new Color(0.55f, 0.16f, 0.12f);
        Part(gate, "Roof", PrimitiveMesh.Box, roof, new Vector3(0, 1.92f, 0), new Vector3(2.9f, 0.16f, 0.75f));
        Part(gate, "Ridge", PrimitiveMesh.Box, GroundPainter.Shade(roof, 0.7f), new Vector3(0, 2.06f, 0), new Vector3(2.4f, 0.14f, 0.3f));
        Part(gate, "FootL", PrimitiveMesh.Box, Kerb, new Vector3(-0.9f, 0.08f, 0), new Vector3(0.5f, 0.16f, 0.5f));
        Part(gate, "FootR", PrimitiveMesh.Box, Kerb, new Vector3(0.9f, 0.08f, 0), new Vector3(0.5f, 0.16f, 0.5f));
        Part(gate, "Plaque", PrimitiveMesh.Box, new Color(0.85f, 0.68f, 0.25f), new Vector3(0, 1.45f, 0), new Vector3(0.6f, 0.3f, 0.36f));
    }

    internal static GameObject Part(GameObject parent, string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale) =>
        BattleGround.Part(parent, name, mesh, color, position, scale);

    private static void ResetForTests()
    {
        Enabled = false;
        Trees.Clear();
    }
}

/// <summary>
/// Each frame, after the ticks: lights the scene by the local clock and puts a soft shadow under every
/// monster (flyers too, on the ground below them), tower, the castle and the trees. Reads the battle and
/// never writes into it.
/// </summary>
public sealed class BattleLookView : Behaviour
{
    private readonly HashSet<Transfer> _dressed = new();
    private readonly BattleFeedback _feedback = new();
    private readonly PlacementGhost _ghost = new();
    private Camera? _camera;

    /// <summary>Numbers, sparks and rubble in play.</summary>
    public int EffectCount => _feedback.ActiveCount;
    private int _lightFrame = -1000;

    protected override void LateUpdate()
    {
        if (Time.frameCount - _lightFrame >= 30)
        {
            _lightFrame = Time.frameCount;
            var now = Platform.Clock.Now;
            DayLight.At(now.Hour + now.Minute / 60f).Apply();
            foreach (var gate in GameObject.FindObjectsOfType<Transfer>(includeInactive: true))
                if (_dressed.Add(gate)) BattleLook.DressGate(gate.gameObject);
        }

        if (!_lineUpDone && GameControl.castle is not null && Environment.GetEnvironmentVariable("FIVEPHASES_LINEUP") == "1") LineUp();

        WorldMarks.Clear();
        _feedback.Update(Time.deltaTime);
        _camera ??= GetComponentInChildren<Camera>();
        // Before the battle starts (start-up, the content still loading) there is no price or limit to show.
        if (!_lineUpDone && GameControl.castle is not null) _ghost.Update(_camera, GameLogic.UI.TowerSelection.Standing);
        TintSkillTarget();
        foreach (var t in BattleLook.Trees) WorldMarks.AddBlob(t, 0.55f * t.Y, 0.42f);
        foreach (var m in _lineUp) WorldMarks.AddBlob(m.position, 0.4f, 0.5f);
        if (GameControl.castle is { } castle && Engine.Object.IsAlive(castle)) WorldMarks.AddBlob(castle.transform.position, 1.7f, 0.45f);
        var towers = GameControl.Towers;
        for (int i = 0; i < towers.Count; i++)
            if (Engine.Object.IsAlive(towers[i]) && !towers[i].isDead) WorldMarks.AddBlob(towers[i].transform.position, 0.55f, 0.5f);
        var enemies = GameControl.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!Engine.Object.IsAlive(e) || e.isDead) continue;
            float r = e.isBoss ? 0.75f : 0.36f;
            // A flyer's shadow is fainter and a little larger, so it reads as off the ground.
            if (e.isFlying) WorldMarks.AddBlob(e.transform.position, r * 1.2f, 0.3f);
            else WorldMarks.AddBlob(e.transform.position, r, 0.5f);
        }
    }

    private bool _lineUpDone;
    private MeshRenderer? _skillDisc;

    /// <summary>While a skill is dragged, its target disc is green over the field and red where it cannot land.</summary>
    private void TintSkillTarget()
    {
        if (GameControl.activeSkill is not { } skill || _camera is null) return;
        var range = MapView.skillRange;
        _skillDisc ??= range.Find("Disc")?.GetComponent<MeshRenderer>();
        var mouse = Input.mousePosition;
        bool valid = !Engine.UI.EventSystem.IsPointerOverUI(mouse)
                     && _camera.ScreenPointToGround(mouse, Screen.width, Screen.height) is { } g
                     && MathF.Abs(g.X) <= GroundPainter.BoardHalf && MathF.Abs(g.Z) <= GroundPainter.BoardHalf;
        var colour = valid ? PlacementGhost.Valid : PlacementGhost.Invalid;
        if (_skillDisc is not null) _skillDisc.color = colour with { a = 0.3f };
        if (range.gameObject.activeSelf)
            WorldMarks.Rings.Add(new WorldMarks.Ring(range.position.X, range.position.Z, skill.getAttackRange(), 0.08f, colour with { a = 0.85f }));
    }

    /// <summary>
    /// For pictures of the monsters: holds the battle and stands one of each monster kind in rows before
    /// the castle, with the camera close on them (FIVEPHASES_LINEUP=1; never in play).
    /// </summary>
    private void LineUp()
    {
        _lineUpDone = true;
        GameControl.Pause();
        for (int i = GameControl.Enemies.Count - 1; i >= 0; i--) GameControl.Enemies[i].gameObject.SetActive(false);
        var holder = new GameObject("LineUp");
        for (int id = 1001, n = 0; id <= 1022; id++, n++)
        {
            var config = GameControl.Pb.getMonsterConfig(id);
            var template = GameLib.Assets.AssetBundleLoader.Load<Template>(holder, config.PrefabPath);
            var monster = template.Instantiate(holder.transform);
            foreach (var b in monster.GetComponentsInChildren<GameEntity>(includeInactive: true)) b.enabled = false;
            float x = 7.7f - (n % 8) * 2.2f, z = -1.9f - (n / 8) * 2.4f;
            monster.transform.position = new Vector3(x, 0, z);
            monster.transform.localEulerAngles = new Vector3(0, 180, 0);
            WorldMarks.AddBlob(monster.transform.position, 0.4f, 0.5f);
            _lineUp.Add(monster.transform);
        }
        if (GetComponentInChildren<BattleCamera>() is { } camera) camera.ZoomAt(new Vector3(0, 0, -4.5f), 2);
    }

    private readonly List<Transform> _lineUp = new();

    protected override void OnDestroy() => WorldMarks.Clear();
}
