using System.Numerics;

namespace GameLogic.Map;

/// <summary>
/// What stands on each tile of the 20 × 20 battlefield: −1 free, −2 castle, 0 or more a tower (the tower
/// list's length − 1 when it was added; it only marks the tile as taken). Tile (x, y) covers world x from
/// x − 10 to x − 9 and world z from y − 10 to y − 9.
/// </summary>
public sealed class GameMap
{
    public const int Free = -1;
    public const int CastleTile = -2;

    public readonly float tileWidth = 1f;
    public readonly float tileHeight = 1f;
    public readonly int mapWidth = 20;
    public readonly int mapHeight = 20;
    public readonly int[,] tiles;

    public GameMap()
    {
        tiles = new int[mapWidth, mapHeight];
        for (int i = 0; i < mapWidth; i++)
            for (int j = 0; j < mapHeight; j++)
                tiles[i, j] = Free;
    }

    public int GetTileState(int i, int j) => tiles[i, j];

    public void SetTileState(int i, int j, int value) => tiles[i, j] = value;

    /// <summary>True for indices of a tile of the map.</summary>
    public bool Contains(int i, int j) => i >= 0 && j >= 0 && i < mapWidth && j < mapHeight;

    /// <summary>The tile under a world point (x, z), each coordinate truncated towards zero.</summary>
    public static Point WorldPointToMapPoint(float x, float y) => new((int)(x + 10f), (int)(y + 10f));

    /// <summary>The centre of tile (x, y) as world (x, z).</summary>
    public static Vector2 MapPointToWorldPoint(int x, int y) => new(x - 10 + 0.5f, y - 10 + 0.5f);
}
