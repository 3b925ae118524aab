namespace GameLib.Tree;

public enum NodeStatus
{
    inactive = 0,
    running = 1,
    finish = 2,
}

/// <summary>Base of every node: started before its first run, run once per update, ended after it finished.</summary>
public class TreeNode
{
    /// <summary>The tree the node belongs to (set by whoever builds the tree).</summary>
    public Tree? ower { get; set; }

    public virtual void OnStart() { }

    public virtual NodeStatus OnRun(float time) => NodeStatus.finish;

    public virtual void OnEnd() { }
}

/// <summary>A leaf that does something.</summary>
public class ActionNode : TreeNode { }

/// <summary>A leaf that tests something.</summary>
public class ConditionalNode : TreeNode { }

/// <summary>A node with an ordered list of children.</summary>
public class ParentNode : TreeNode
{
    public List<TreeNode>? childs;

    public int ChildCount => childs?.Count ?? 0;

    /// <summary>Inserts the child at <paramref name="index"/>; its <see cref="TreeNode.ower"/> is left as it is.</summary>
    public void AddChild(TreeNode child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        childs ??= new List<TreeNode>();
        childs.Insert(index, child);
    }

    /// <summary>Appends the child.</summary>
    public void AddChild(TreeNode child) => AddChild(child, ChildCount);

    /// <summary>One status per child; children added since the last start begin inactive.</summary>
    protected static void MatchStatuses(List<NodeStatus> statuses, int count, bool reset)
    {
        if (reset) statuses.Clear();
        while (statuses.Count < count) statuses.Add(NodeStatus.inactive);
    }
}

/// <summary>
/// Runs its children one after another, as many as finish within one update. A child that answers
/// inactive from its run counts as still running for that update (it is started again on the next).
/// With no children it finishes at once.
/// </summary>
public class SequenceNode : ParentNode
{
    public readonly List<NodeStatus> childStatuses = new();
    public int currentChildIndex;

    public override void OnStart() => MatchStatuses(childStatuses, ChildCount, reset: true);

    public override void OnEnd() => currentChildIndex = 0;

    public override NodeStatus OnRun(float time)
    {
        MatchStatuses(childStatuses, ChildCount, reset: false);
        while (currentChildIndex < ChildCount)
        {
            int i = currentChildIndex;
            var child = childs![i];
            if (childStatuses[i] == NodeStatus.inactive) child.OnStart();
            var status = child.OnRun(time);
            childStatuses[i] = status;
            if (status != NodeStatus.finish) return NodeStatus.running;
            child.OnEnd();
            currentChildIndex++;
        }
        return NodeStatus.finish;
    }
}

/// <summary>
/// Runs every unfinished child once per update and finishes when none is left unfinished. As in the
/// sequence, a child answering inactive counts as unfinished. With no children it finishes at once.
/// </summary>
public class ParallelNode : ParentNode
{
    public readonly List<NodeStatus> childStatuses = new();

    public override void OnStart() => MatchStatuses(childStatuses, ChildCount, reset: true);

    public override NodeStatus OnRun(float time)
    {
        MatchStatuses(childStatuses, ChildCount, reset: false);
        bool unfinished = false;
        for (int i = 0; i < ChildCount; i++)
        {
            if (childStatuses[i] == NodeStatus.finish) continue;
            var child = childs![i];
            if (childStatuses[i] == NodeStatus.inactive) child.OnStart();
            var status = child.OnRun(time);
            childStatuses[i] = status;
            if (status == NodeStatus.finish) child.OnEnd();
            else unfinished = true;
        }
        return unfinished ? NodeStatus.running : NodeStatus.finish;
    }
}
