using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the ground of a <see cref="NavWorld"/> to a destination at <see cref="speed"/>
/// world units per second. It moves only when the world steps, never in an engine update. Switching the
/// component off (or its object inactive) takes the agent out of the world; switching it on puts it
/// back at the end of the move order.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>World units per second.</summary>
    public float speed;

    /// <summary>The body radius other agents keep away from and obstacles keep clear of.</summary>
    public float radius = 0.3f;

    /// <summary>While set, the agent keeps its place (others still walk round it).</summary>
    public bool isStopped;

    /// <summary>The world to walk in; null means <see cref="NavWorld.Default"/> at the time the agent is switched on.</summary>
    public NavWorld? world;

    private Vector3 _destination;
    private Vector3 _velocity;

    internal NavWorld? Joined;
    internal bool HasDestination;
    internal float DestX, DestZ;
    internal int DestinationCell = -1;
    internal NavWorld.DistanceField? Field;
    internal int FieldGeneration;
    internal int AvoidSide;
    internal int AimCell = -1, AimBuild;
    internal float AimX, AimZ;
    internal bool AimStraight;
    internal NavWorld.DistanceField? AimField;

    public Vector3 destination => _destination;

    /// <summary>The agent's movement in its world's last step, in units per second (zero when it did not move).</summary>
    public Vector3 velocity => _velocity;

    /// <summary>The world the agent walks in now, or null while it is switched off or no world was there.</summary>
    public NavWorld? currentWorld => Joined;

    /// <summary>
    /// Where to walk. A destination inside blocked ground (a tower, the castle) takes the agent to the
    /// nearest reachable point beside that box.
    /// </summary>
    public void SetDestination(Vector3 worldPos)
    {
        if (!float.IsFinite(worldPos.X) || !float.IsFinite(worldPos.Z))
            throw new ArgumentException($"a destination must be finite, not {worldPos}", nameof(worldPos));
        _destination = worldPos;
        HasDestination = true;
        DestX = worldPos.X;
        DestZ = worldPos.Z;
        // The battle may set the default world after the agent was switched on.
        if (Joined is null && isActiveAndEnabled) (world ?? gameObject.scene.Navigation)?.Join(this);
        if (Joined is not null) DestinationCell = Joined.CellForDestination(worldPos);
    }

    /// <summary>Forgets the destination: the agent stands until it gets a new one.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        _velocity = Vector3.Zero;
    }

    internal void SetVelocity(Vector3 v) => _velocity = v;

    /// <summary>Forgets everything about its walk (destination, path, movement) and walks at <paramref name="newSpeed"/>, as a new agent would.</summary>
    public void ResetWalk(float newSpeed)
    {
        speed = newSpeed;
        isStopped = false;
        _destination = Vector3.Zero;
        _velocity = Vector3.Zero;
        HasDestination = false;
        DestX = DestZ = 0;
        DestinationCell = -1;
        Field = null;
        FieldGeneration = 0;
        AvoidSide = 0;
        AimCell = -1;
        AimBuild = 0;
        AimX = AimZ = 0;
        AimStraight = false;
        AimField = null;
    }

    protected override void OnEnable()
    {
        var w = world ?? gameObject.scene.Navigation;
        if (w is null) return;
        w.Join(this);
    }

    protected override void OnDisable()
    {
        Joined?.Leave(this);
        _velocity = Vector3.Zero;
    }
}
