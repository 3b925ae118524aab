namespace GameLib.Tree;

/// <summary>
/// A behaviour tree: a root node and a key-value store shared by its nodes. Its owner updates it once per
/// frame while <see cref="disable"/> is true; once the root has finished the tree stays finished.
/// </summary>
public class Tree
{
    public readonly Dictionary<string, object?> data = new(StringComparer.Ordinal);

    public TreeNode? rootNode { get; private set; }

    public NodeStatus rootNodeStatus { get; private set; } = NodeStatus.inactive;

    /// <summary>The tree runs only while this is true (it is true after construction).</summary>
    public bool disable { get; set; } = true;

    /// <summary>Sets the root; the root's status is kept.</summary>
    public void setRootTree(TreeNode root) => rootNode = root;

    public void addData(string key, object? value) => data[key] = value;

    public object? getData(string key) => data.GetValueOrDefault(key);

    public void removeData(string key) => data.Remove(key);

    public void removeAllData() => data.Clear();

    public NodeStatus OnUpdate(float time)
    {
        if (!disable || rootNode is null) return NodeStatus.inactive;
        if (rootNodeStatus == NodeStatus.inactive) rootNode.OnStart();
        if (rootNodeStatus == NodeStatus.finish) return NodeStatus.finish;
        rootNodeStatus = rootNode.OnRun(time);
        if (rootNodeStatus != NodeStatus.finish) return rootNodeStatus;
        rootNode.OnEnd();
        return NodeStatus.finish;
    }
}
