// Stand-in for the engine navigation until the real one lands: agents walk straight at their speed and
// stop at the edge of blocked boxes. Same public surface as the real navigation; delete on merge.
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Moves agents in straight lines over the XZ plane, with no search for a way round a box. An agent
/// joins a world when it is enabled, and Step then carries it towards its destination, dropping a
/// move that would end inside a box.
/// </summary>
public sealed class NavWorld
{
    private readonly Dictionary<int, (Vector3 Center, Vector3 Size)> _boxes = new();
    private readonly List<NavMeshAgent> _agents = new();

    /// <summary>
    /// The arguments are ignored, so the ground has no bounds and only boxes block.
    /// </summary>
    public NavWorld(float minX, float minZ, float sizeX, float sizeZ, float cellSize = 0.25f, float agentRadius = 0.3f) { }

    public static NavWorld? Default { get; set; }

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    public void AddBox(int id, Vector3 center, Vector3 size) => _boxes[id] = (center, size);

    public void RemoveBox(int id) => _boxes.Remove(id);

    public bool IsBlocked(Vector3 p)
    {
        // Strict comparisons leave a box's edge free: size 2 centred on 0 blocks −1 < x < 1, and
        // size 0 blocks nothing.
        foreach (var (c, s) in _boxes.Values)
            if (MathF.Abs(p.X - c.X) < s.X / 2 && MathF.Abs(p.Z - c.Z) < s.Z / 2) return true;
        return false;
    }

    public void Step(float dt)
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.isActiveAndEnabled || a.isStopped || !a.hasDestination) continue;
            var p = a.transform.position;
            var d = a.destination - p;
            d.Y = 0;
            float len = d.Length();
            float step = a.speed * dt;
            // Also keeps the division by len below away from zero.
            if (len <= 1e-5f) continue;
            // Lands exactly on the target once within one step, keeping the agent's own height:
            // speed 3 and dt 0.1 give a step of 0.3, so 0.2 left is covered without overshoot.
            var next = len <= step ? new Vector3(a.destination.X, p.Y, a.destination.Z) : p + d / len * step;
            if (IsBlocked(next)) continue;
            a.transform.position = next;
        }
    }

    public void Clear()
    {
        _boxes.Clear();
        _agents.Clear();
    }

    internal void Join(NavMeshAgent a)
    {
        // A second entry would move the agent twice per Step.
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void Leave(NavMeshAgent a) => _agents.Remove(a);
}

public sealed class NavMeshAgent : Behaviour
{
    public float speed;
    public float radius = 0.3f;
    public bool isStopped;
    public NavWorld? world;
    private NavWorld? _joined;

    public Vector3 destination { get; private set; }
    internal bool hasDestination;
    public Vector3 velocity => Vector3.Zero;

    public void SetDestination(Vector3 worldPos)
    {
        destination = worldPos;
        hasDestination = true;
    }

    protected override void OnEnable()
    {
        // Remembered so that OnDisable leaves this same world even if world or Default has changed
        // since.
        _joined = world ?? NavWorld.Default;
        _joined?.Join(this);
    }

    protected override void OnDisable()
    {
        _joined?.Leave(this);
        _joined = null;
    }
}

public sealed class NavMeshObstacle : Behaviour
{
    public float radius = 0.35f;
}
