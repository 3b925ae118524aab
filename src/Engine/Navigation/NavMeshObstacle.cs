namespace Engine.Navigation;

/// <summary>
/// While switched on, a circle of <see cref="radius"/> around its object that the agents of its world
/// do not enter: they are pushed out of it and walk round it. It changes no distance field, so switching
/// it on and off costs nothing but the test in each step.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public float radius = 0.35f;

    /// <summary>The world to block; null means <see cref="NavWorld.Default"/> at the time the obstacle is switched on.</summary>
    public NavWorld? world;

    internal NavWorld? Joined;

    /// <summary>The world the obstacle blocks now, or null while it is switched off.</summary>
    public NavWorld? currentWorld => Joined;

    protected override void OnEnable() => (world ?? gameObject.scene.Navigation)?.Join(this);

    protected override void OnDisable() => Joined?.Leave(this);
}
