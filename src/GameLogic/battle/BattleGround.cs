using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace GameLogic.Map;

/// <summary>
/// The battlefield as the player first sees it: a camera over the 20 × 20 ground with its tile grid, which
/// takes the taps that build towers. The castle and the gates come from their templates once the content
/// is there (<see cref="BattleScene"/>). Tile (x, y) spans world x from x − 10 to x − 9 and world z from
/// y − 10 to y − 9.
/// </summary>
public static class BattleGround
{
    public const int MapSize = 20;

    public static readonly Color GroundColor = new(0.30f, 0.52f, 0.27f);
    public static readonly Color GridColor = new(0.20f, 0.38f, 0.18f);

    public static GameObject Build()
    {
        var root = new GameObject("BattleGround");
        root.AddComponent<BattleView>();

        var camera = new GameObject("Main Camera");
        camera.transform.SetParent(root.transform);
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.86f);
        // Placed for the window's size now and again whenever it changes.
        camera.AddComponent<BattleCamera>();

        var ground = Part(root, "Ground", PrimitiveMesh.Plane, GroundColor, Vector3.Zero, new Vector3(MapSize, 1, MapSize));

        // Thin strips between tiles, slightly above the ground so they never flicker into it.
        var grid = new GameObject("Grid");
        grid.transform.SetParent(ground.transform, worldPositionStays: false);
        grid.transform.localScale = new Vector3(1f / MapSize, 1, 1f / MapSize);
        for (int i = 0; i <= MapSize; i++)
        {
            float c = i - MapSize / 2f;
            Part(grid, "Row" + i, PrimitiveMesh.Box, GridColor, new Vector3(0, 0.005f, c), new Vector3(MapSize, 0.01f, 0.04f));
            Part(grid, "Col" + i, PrimitiveMesh.Box, GridColor, new Vector3(c, 0.005f, 0), new Vector3(0.04f, 0.01f, MapSize));
        }

        // The tap area is exactly the 20 × 20 square of tiles.
        var tapArea = ground.AddComponent<BoxCollider>();
        tapArea.size = new Vector3(1, 0, 1);
        ground.AddComponent<MapView>();
        if (BattleLook.Enabled) BattleLook.Decorate(root);
        return root;
    }

    internal static GameObject Part(GameObject parent, string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return go;
    }
}
