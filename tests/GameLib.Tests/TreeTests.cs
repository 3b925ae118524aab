/*
 * Runs behaviour trees built from scripted leaves and checks both the status each update returns
 * and the order of the start, run and end calls. The leaves of a test write to the shared _calls
 * list, so the order across different nodes can be compared as one sequence. TreeOf and With put
 * the trees together, and each OnUpdate call stands for one step of the tree.
 */
using GameLib.Tree;
using BehaviourTree = GameLib.Tree.Tree;

namespace GameLib.Tests;

public sealed class TreeTests
{
    private readonly List<string> _calls = new();

    /// <summary>A leaf that answers the given statuses in turn (the last one repeats) and logs its calls.</summary>
    private sealed class Script(string name, List<string> calls, params NodeStatus[] answers) : ActionNode
    {
        /// <summary>
        /// Counts runs over the leaf's whole life and isn't reset by OnStart, so a restarted leaf
        /// goes on to its next answer instead of repeating the first.
        /// </summary>
        private int _run;
        public override void OnStart() => calls.Add(name + ".start");
        public override void OnEnd() => calls.Add(name + ".end");
        public override NodeStatus OnRun(float time)
        {
            calls.Add(name + ".run");
            // Without answers the leaf finishes at once. Otherwise the index is capped at the last
            // answer: with two answers, the third run gives the second one again.
            return answers.Length == 0 ? NodeStatus.finish : answers[Math.Min(_run++, answers.Length - 1)];
        }
    }

    private Script Leaf(string name, params NodeStatus[] answers) => new(name, _calls, answers);

    private static BehaviourTree TreeOf(TreeNode root)
    {
        var tree = new BehaviourTree();
        tree.setRootTree(root);
        return tree;
    }

    /// <summary>
    /// Returns the parent under its own type, so a test can still reach members such as
    /// currentChildIndex.
    /// </summary>
    private static T With<T>(T parent, params TreeNode[] children) where T : ParentNode
    {
        foreach (var c in children) parent.AddChild(c);
        return parent;
    }

    [Fact]
    public void SequenceOfInstantChildrenFinishesInOneUpdate()
    {
        var tree = TreeOf(With(new SequenceNode(), Leaf("a"), Leaf("b"), Leaf("c")));
        Assert.Equal(NodeStatus.finish, tree.OnUpdate(0.1f));
        Assert.Equal(new[]
        {
            "a.start", "a.run", "a.end", "b.start", "b.run", "b.end", "c.start", "c.run", "c.end",
        }, _calls);

        _calls.Clear();
        Assert.Equal(NodeStatus.finish, tree.OnUpdate(0.1f)); // a finished tree stays finished
        Assert.Empty(_calls);
    }

    [Fact]
    public void SequenceWaitsOnARunningChild()
    {
        var r = NodeStatus.running;
        var tree = TreeOf(With(new SequenceNode(), Leaf("a"), Leaf("b", r, r, NodeStatus.finish)));
        Assert.Equal(NodeStatus.running, tree.OnUpdate(0));
        Assert.Equal(NodeStatus.running, tree.OnUpdate(0));
        Assert.Equal(NodeStatus.finish, tree.OnUpdate(0));
        // Leaf b is started once and then just run again on each update; its end call comes with
        // the finishing answer.
        Assert.Equal(new[] { "a.start", "a.run", "a.end", "b.start", "b.run", "b.run", "b.run", "b.end" }, _calls);
    }

    [Fact]
    public void SequenceTreatsAnInactiveAnswerAsRunningForThatUpdate()
    {
        var seq = With(new SequenceNode(), Leaf("a", NodeStatus.inactive, NodeStatus.finish), Leaf("b"));
        var tree = TreeOf(seq);
        Assert.Equal(NodeStatus.running, tree.OnUpdate(0));
        Assert.Equal(new[] { "a.start", "a.run" }, _calls);
        Assert.Equal(NodeStatus.finish, tree.OnUpdate(0));
        // After an inactive answer the leaf counts as not started, so the next update calls
        // OnStart again, and the first attempt gets no end call.
        Assert.Equal(new[] { "a.start", "a.run", "a.start", "a.run", "a.end", "b.start", "b.run", "b.end" }, _calls);
        // The index is back at the first child once the sequence has finished.
        Assert.Equal(0, seq.currentChildIndex);
    }

    [Fact]
    public void ParallelRunsUnfinishedChildrenUntilAllFinish()
    {
        var r = NodeStatus.running;
        var tree = TreeOf(With(new ParallelNode(), Leaf("quick"), Leaf("slow", r, r, NodeStatus.finish)));
        Assert.Equal(NodeStatus.running, tree.OnUpdate(0));
        Assert.Equal(NodeStatus.running, tree.OnUpdate(0));
        Assert.Equal(NodeStatus.finish, tree.OnUpdate(0));
        // A child that has finished is skipped while its sibling is still running, so quick runs
        // once and slow three times.
        Assert.Equal(1, _calls.Count(c => c == "quick.run"));
        Assert.Equal(3, _calls.Count(c => c == "slow.run"));
        Assert.Equal("slow.end", _calls[^1]);
    }

    [Fact]
    public void CompositesWithoutChildrenFinishAtOnce()
    {
        Assert.Equal(NodeStatus.finish, TreeOf(new SequenceNode()).OnUpdate(0));
        Assert.Equal(NodeStatus.finish, TreeOf(new ParallelNode()).OnUpdate(0));
    }

    [Fact]
    public void DisabledOrRootlessTreeRunsNothing()
    {
        var tree = TreeOf(Leaf("a"));
        // Mind the direction of this flag: false keeps the tree from running, and true lets it
        // run.
        tree.disable = false;
        Assert.Equal(NodeStatus.inactive, tree.OnUpdate(0));
        Assert.Empty(_calls);
        Assert.Equal(NodeStatus.inactive, new BehaviourTree().OnUpdate(0));
        tree.disable = true;
        Assert.Equal(NodeStatus.finish, tree.OnUpdate(0));
    }

    [Fact]
    public void ChildrenGoInAtTheirIndexAndTheStoreKeepsValues()
    {
        var seq = With(new SequenceNode(), Leaf("a"), Leaf("c"));
        // Inserting at index 1 moves c along to index 2 and so decides the running order.
        seq.AddChild(Leaf("b"), 1);
        TreeOf(seq).OnUpdate(0);
        Assert.Equal(new[] { "a.run", "b.run", "c.run" }, _calls.Where(c => c.EndsWith(".run")));
        // The sequence has three children here, so index 5 is refused with an exception rather
        // than moved to the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.AddChild(Leaf("x"), 5));

        var tree = new BehaviourTree();
        tree.addData("target", 3);
        // Adding under a key already in use replaces the value, and reading a removed key gives
        // null instead of throwing.
        tree.addData("target", 4);
        Assert.Equal(4, tree.getData("target"));
        tree.removeData("target");
        Assert.Null(tree.getData("target"));
    }
}
