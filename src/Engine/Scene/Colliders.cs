using System.Numerics;

namespace Engine;

/// <summary>A shape the pointer can hit in the 3D world (taps on the map, for example).</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Where a ray first meets the shape: the distance along the (normalised) direction, if it does.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, out float distance);

    protected override void OnEnable() => gameObject.scene.Colliders.Add(this);
    protected override void OnDisable() => gameObject.scene.Colliders.Remove(this);
}

/// <summary>
/// A box in its object's local space (turned and scaled with the object). A size of 0 along an axis
/// makes a flat rectangle, e.g. (1, 0, 1) on a ground plane.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    public override bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        var inv = transform.worldToLocalMatrix;
        // A linear map keeps the ray parameter, so a local hit at t is the world hit at t.
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        var min = center - size / 2f;
        var max = center + size / 2f;
        float t0 = 0f, t1 = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float a = (lo - oa) / da, b = (hi - oa) / da;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        distance = t0;
        return true;
    }
}

public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance);

/// <summary>Ray tests against the enabled colliders of the scene.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        bool found = false;
        foreach (var c in Scene.Current.Colliders)
        {
            if (!c.isActiveAndEnabled || !c.Raycast(origin, direction, out float d) || d > maxDistance) continue;
            if (found && d >= hit.distance) continue;
            hit = new RaycastHit(c, origin + direction * d, d);
            found = true;
        }
        return found;
    }

}
