/*
 * Checks the grid path search on small maps drawn as text. Map turns the rows into a Grid, and the
 * theory runs findPath and then walks the resulting path, testing its ends, its cost and the
 * legality of its steps, so that any equally cheap route passes. The remaining tests cover reusing
 * one AStar on the same grid, the distance estimates and coordinates outside the grid.
 */
using GameLib.Utils.FindPath;

namespace GameLib.Tests;

public class AStarTests
{
    /// <summary>Rows top to bottom are x, characters are y: '.' walkable, '#' blocked, a digit a walkable cell of that cost.</summary>
    private static Grid Map(params string[] rows)
    {
        var grid = new Grid();
        for (int x = 0; x < rows.Length; x++)
        {
            var row = new List<Node>();
            for (int y = 0; y < rows[x].Length; y++)
            {
                char c = rows[x][y];
                var n = new Node(x, y) { type = c == '#' ? NodeType.None : NodeType.Walk };
                // Subtracting '0' turns the character into its value, so '9' gives a cost of 9; a
                // '.' keeps the node's default cost.
                if (char.IsDigit(c)) n.costMultiplier = c - '0';
                row.Add(n);
            }
            grid.nodes.Add(row);
        }
        return grid;
    }

    /// <summary>
    /// The costs can be checked by hand. Round the dear middle: one straight step, one diagonal
    /// past it, one straight, 1 + 1.4142 + 1. The long way: 3 across, 2 down, 3 back, 2 down, 3
    /// across = 13, with no diagonal possible because each turn has a blocked corner.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int, bool, float> Searches => new()
    {
        { "round the blocked middle", ["...", ".#.", "..."], 0, 0, 2, 2, true, 4f },
        { "open ground goes diagonally", ["...", "...", "..."], 0, 0, 2, 2, true, 2 * 1.4142135f },
        { "dear middle is walked round", ["...", ".9.", "..."], 0, 0, 2, 2, true, 2 + 1.4142135f },
        { "a gap only a corner wide is shut", [".#", "#."], 0, 0, 1, 1, false, 0f },
        { "start on the end", ["...", "...", "..."], 1, 1, 1, 1, true, 0f },
        { "walled-in end", [".....", ".....", ".....", "...##", "...#."], 0, 0, 4, 4, false, 0f },
        { "long way round a wall", ["....", "###.", "....", ".###", "...."], 0, 0, 4, 3, true, 13f },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void FindPathFindsTheCheapestWayWithoutCuttingCorners(string name, string[] rows, int sx, int sy, int ex, int ey, bool found, float cost)
    {
        var grid = Map(rows);
        var star = new AStar();
        Assert.Equal(found, star.findPath(grid, sx, sy, ex, ey));
        if (!found)
        {
            // A failed search must leave neither a partial path nor open nodes behind.
            Assert.Empty(star.path);
            Assert.Empty(star.openList);
            return;
        }
        // The path runs from the end back to the start, so path[0].G is the whole cost and path[k]
        // is the node stepped from to reach path[k - 1].
        var path = star.path.ToArray();
        Assert.Same(grid.getNode(ex, ey), path[0]);
        Assert.Same(grid.getNode(sx, sy), path[^1]);
        Assert.Equal(cost, path[0].G, 4);
        for (int k = 1; k < path.Length; k++)
        {
            Node a = path[k - 1], b = path[k];
            Assert.True(Math.Abs(a.x - b.x) <= 1 && Math.Abs(a.y - b.y) <= 1 && a != b, $"{name}: {b} → {a} is not a single step");
            Assert.Equal(NodeType.Walk, a.type);
            // A diagonal needs both cells beside it walkable: going from (0, 0) to (1, 1) requires
            // (1, 0) and (0, 1).
            if (a.x != b.x && a.y != b.y)
                Assert.True(grid.getNode(a.x, b.y).type == NodeType.Walk && grid.getNode(b.x, a.y).type == NodeType.Walk,
                    $"{name}: the diagonal step {b} → {a} cuts a blocked corner");
        }
    }

    [Fact]
    public void ASecondSearchOnTheSameGridForgetsTheFirst()
    {
        var grid = Map("....", "....", "....");
        var star = new AStar();
        Assert.True(star.findPath(grid, 0, 0, 2, 3));
        // Start equals end, so the path is that one node. The first search gave it a parent, and
        // the null below shows that old links are cleared.
        Assert.True(star.findPath(grid, 2, 3, 2, 3));
        Assert.Single(star.path);
        Assert.Null(star.path.Peek().parent);
        Assert.True(star.findPath(grid, 2, 0, 0, 0));
        Assert.Equal(3, star.path.Count);
        Assert.Same(grid.getNode(2, 0), star.path.Last());
    }

    [Fact]
    public void EstimatesAndBadCoordinates()
    {
        var grid = new Grid(5, 6);
        var star = new AStar();
        Assert.True(star.findPath(grid, 0, 0, 3, 4));
        var n = grid.getNode(0, 0);
        // The estimates measure to the end of the latest search, here (3, 4), so findPath has to
        // run first: 3 + 4 = 7, the root of 9 + 16 = 5, and three diagonals plus one straight
        // step.
        Assert.Equal((7f, 5f, 3 * 1.4142135f + 1), (star.manhattan(n), star.euclidian(n), star.diagonal(n)));
        Assert.Equal((5, 6), (grid.row(), grid.col()));

        // Five rows make 4 the highest x, so 5 is the first value out of range.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => star.findPath(grid, 0, 0, 5, 0));
        Assert.Contains("(5, 0)", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => star.findPath(grid, -1, 0, 1, 1));
    }
}
