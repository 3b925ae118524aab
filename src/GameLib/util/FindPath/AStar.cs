namespace GameLib.Utils.FindPath;

/// <summary>What a grid cell lets through.</summary>
public enum NodeType
{
    /// <summary>Blocked.</summary>
    None = 0,

    /// <summary>Walkable.</summary>
    Walk = 1,
}

/// <summary>One cell of a <see cref="Grid"/>, with the search's bookkeeping.</summary>
public class Node
{
    /// <summary>Scales the cost of stepping onto this cell (rough ground costs more).</summary>
    public float costMultiplier = 1f;

    /// <summary>Total estimate: <see cref="G"/> + <see cref="H"/>.</summary>
    public float F;

    /// <summary>Cost from the start.</summary>
    public float G;

    /// <summary>Estimated cost to the end.</summary>
    public float H;

    public Node? parent;
    public NodeType type;
    public int x;
    public int y;

    public Node(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override string ToString() => $"({x}, {y})";
}

/// <summary>A rectangular grid of nodes: row x, element y. The accessors are virtual so a grid can sit on other storage.</summary>
public class Grid
{
    public List<List<Node>> nodes = new();

    public Grid()
    {
    }

    /// <summary>A grid of <paramref name="rows"/> × <paramref name="cols"/> nodes, all of <paramref name="type"/>.</summary>
    public Grid(int rows, int cols, NodeType type = NodeType.Walk)
    {
        if (rows <= 0 || cols <= 0) throw new ArgumentOutOfRangeException(nameof(rows), $"a grid needs at least one row and one column, not {rows} × {cols}");
        for (int x = 0; x < rows; x++)
        {
            var row = new List<Node>(cols);
            for (int y = 0; y < cols; y++) row.Add(new Node(x, y) { type = type });
            nodes.Add(row);
        }
    }

    public virtual Node getNode(int x, int y) => nodes[x][y];

    public virtual int row() => nodes.Count;

    public virtual int col() => nodes.Count == 0 ? 0 : nodes[0].Count;
}

/// <summary>
/// Path search on a <see cref="Grid"/>: eight neighbours, diagonal steps only where both side cells are
/// walkable, the diagonal estimate. The found path runs from the end back to the start.
/// </summary>
public class AStar
{
    public List<Node> closeList = new();
    public List<Node> openList = new();
    public float diagCost = 1.4142135f;
    public float straightCost = 1f;
    public Node? startNode;
    public Node? endNode;
    public Grid? grid;

    /// <summary>The estimate in use; <see cref="findPath"/> always picks <see cref="diagonal"/>.</summary>
    public Func<Node, float>? heuristic;

    /// <summary>The last path found: the end node first, the start node last.</summary>
    public Queue<Node> path = new();

    // Which list a node is in, so the membership tests do not walk the lists.
    private readonly HashSet<Node> _inOpen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Node> _inClosed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Searches from (startX, startY) to (endX, endY); true when a path exists (then it is in <see cref="path"/>).</summary>
    public bool findPath(Grid grid, int startX, int startY, int endX, int endY)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int rows = grid.row(), cols = grid.col();
        if ((uint)startX >= (uint)rows || (uint)startY >= (uint)cols)
            throw new ArgumentOutOfRangeException(nameof(startX), $"the start ({startX}, {startY}) is outside the {rows} × {cols} grid");
        if ((uint)endX >= (uint)rows || (uint)endY >= (uint)cols)
            throw new ArgumentOutOfRangeException(nameof(endX), $"the end ({endX}, {endY}) is outside the {rows} × {cols} grid");

        this.grid = grid;
        heuristic = diagonal;
        openList ??= new List<Node>();
        closeList ??= new List<Node>();
        openList.Clear();
        closeList.Clear();
        _inOpen.Clear();
        _inClosed.Clear();
        path ??= new Queue<Node>();
        path.Clear();

        startNode = grid.getNode(startX, startY);
        endNode = grid.getNode(endX, endY);
        startNode.parent = null;
        startNode.G = 0;
        startNode.H = heuristic(startNode);
        startNode.F = startNode.G + startNode.H;
        return search();
    }

    public float manhattan(Node node)
    {
        var (dx, dy) = Delta(node);
        return (dx + dy) * straightCost;
    }

    public float euclidian(Node node)
    {
        var (dx, dy) = Delta(node);
        return MathF.Sqrt(dx * dx + dy * dy) * straightCost;
    }

    public float diagonal(Node node)
    {
        var (dx, dy) = Delta(node);
        float diag = MathF.Min(dx, dy);
        return diagCost * diag + straightCost * (dx + dy - 2 * diag);
    }

    private (float, float) Delta(Node node)
    {
        var end = endNode ?? throw new InvalidOperationException("no end node: the estimate is used inside a search");
        return (MathF.Abs(node.x - end.x), MathF.Abs(node.y - end.y));
    }

    private bool search()
    {
        var g = grid!;
        var h = heuristic!;
        var node = startNode!;
        int rows = g.row(), cols = g.col();
        while (node != endNode)
        {
            int x0 = Math.Max(0, node.x - 1), x1 = Math.Min(rows - 1, node.x + 1);
            int y0 = Math.Max(0, node.y - 1), y1 = Math.Min(cols - 1, node.y + 1);
            for (int i = x0; i <= x1; i++)
            {
                for (int j = y0; j <= y1; j++)
                {
                    var test = g.getNode(i, j);
                    if (test == node || test.type != NodeType.Walk) continue;
                    bool diagonalStep = i != node.x && j != node.y;
                    // No cutting a corner: both cells beside a diagonal step must be walkable.
                    if (diagonalStep && (g.getNode(node.x, j).type != NodeType.Walk || g.getNode(i, node.y).type != NodeType.Walk)) continue;

                    float cost = diagonalStep ? diagCost : straightCost;
                    float gg = node.G + cost * test.costMultiplier;
                    float hh = h(test);
                    float ff = gg + hh;
                    if (_inOpen.Contains(test) || _inClosed.Contains(test))
                    {
                        // A cheaper way to a known node; a closed one is updated but not opened again.
                        if (test.F > ff)
                        {
                            test.F = ff;
                            test.G = gg;
                            test.H = hh;
                            test.parent = node;
                        }
                    }
                    else
                    {
                        test.F = ff;
                        test.G = gg;
                        test.H = hh;
                        test.parent = node;
                        openList.Add(test);
                        _inOpen.Add(test);
                    }
                }
            }
            closeList.Add(node);
            _inClosed.Add(node);
            if (openList.Count == 0) return false;
            openList.Sort(static (a, b) => a.F.CompareTo(b.F));
            node = openList[0];
            openList.RemoveAt(0);
            _inOpen.Remove(node);
        }
        buildPath();
        return true;
    }

    private void buildPath()
    {
        path.Clear();
        var node = endNode!;
        path.Enqueue(node);
        while (node != startNode)
        {
            node = node.parent ?? throw new InvalidOperationException($"the path broke off at {node}");
            path.Enqueue(node);
        }
    }
}
