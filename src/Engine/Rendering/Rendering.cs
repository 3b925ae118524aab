using System.Numerics;

namespace Engine;

public enum PrimitiveMesh { Box, Cylinder, Cone, Sphere, Plane }

/// <summary>A picture the backend can draw. Holds the encoded or decoded pixels; the backend uploads it.</summary>
public class Texture
{
    public Texture(int width, int height, byte[]? encodedPng = null, Image? image = null)
    {
        width0 = width;
        height0 = height;
        EncodedPng = encodedPng;
        Image = image;
    }

    private readonly int width0;
    private readonly int height0;

    public string name { get; set; } = "";
    public virtual int width => width0;
    public virtual int height => height0;
    public byte[]? EncodedPng { get; }
    public Image? Image { get; }

    /// <summary>The backend's own resource for this texture, created on first draw.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>A texture a camera renders into.</summary>
public sealed class RenderTexture(int width, int height) : Texture(width, height);

/// <summary>
/// Draws a primitive shape, centred on its object: box 1×1×1; cylinder of radius 0.5 and height 1;
/// cone with base radius 0.5 at y = −0.5 and apex at y = 0.5; sphere of diameter 1; plane of 1×1 in
/// x/z facing +y. The transform's scale sizes it. A colour with alpha below 1 is drawn see-through, after
/// the solid shapes, farthest first. A billboard is a plane turned to face the camera (its picture's top
/// towards the camera's up), sized by the transform's x and z scale, wherever the object points.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    public Color color = Color.White;
    public Texture? texture;
    public Vector2 textureOffset = Vector2.Zero;
    public Vector2 textureScale = Vector2.One;

    /// <summary>Face the camera: the plane (whatever <see cref="mesh"/> says) turns to the viewer every frame.</summary>
    public bool billboard;

    /// <summary>A per-object colour that replaces <see cref="color"/> while set (hit flashes, highlights).</summary>
    public Color? colorOverride;

    public Color EffectiveColor => colorOverride ?? color;
}

/// <summary>A perspective or orthographic view of the scene, looking along its object's +z axis.</summary>
public sealed class Camera : Behaviour
{
    static Camera() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    public float fieldOfView = 45f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public bool orthographic;
    public float orthographicSize = 10f;
    public Color backgroundColor = new(0.12f, 0.14f, 0.18f);

    /// <summary>Drawn first; a higher depth draws on top.</summary>
    public float depth;

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? targetTexture;

    /// <summary>The layers this camera draws, one bit per <see cref="GameObject.layer"/>; all by default.</summary>
    public int cullingMask = -1;

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    // Enabled cameras, so finding the main one (every frame, for the pointer) does not walk the scene.
    private static readonly List<Camera> Enabled = new();

    /// <summary>The enabled window camera with the lowest depth.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Enabled)
                if (c.isActiveAndEnabled && c.targetTexture is null && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    protected override void OnEnable() => Enabled.Add(this);

    protected override void OnDisable() => Enabled.Remove(this);

    internal static void ResetForTests() => Enabled.Clear();

    /// <summary>A ray from the camera through a window pixel (y down), in world space.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        float aspect = screenHeight == 0 ? 1f : screenWidth / (float)screenHeight;
        float nx = pixel.X / Math.Max(1, screenWidth) * 2f - 1f;
        float ny = 1f - pixel.Y / Math.Max(1, screenHeight) * 2f;
        var t = transform;
        // The view is mirrored left-right compared with the camera's own right axis: the world is drawn
        // right-handed, so the camera's +x is on the screen's left when it looks along +z. That holds for
        // both projections.
        if (orthographic)
        {
            var origin = t.position + t.right * (-nx * orthographicSize * aspect) + t.up * (ny * orthographicSize);
            return (origin, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(t.forward + t.right * (-nx * tan * aspect) + t.up * (ny * tan));
        return (t.position, dir);
    }

    /// <summary>
    /// The window pixel (y down) that shows a world point, the inverse of <see cref="ScreenPointToRay"/>;
    /// null for a point behind a perspective camera.
    /// </summary>
    public Vector2? WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        float aspect = screenHeight == 0 ? 1f : screenWidth / (float)screenHeight;
        var t = transform;
        var v = world - t.position;
        float x = Vector3.Dot(v, t.right), y = Vector3.Dot(v, t.up), z = Vector3.Dot(v, t.forward);
        float nx, ny;
        if (orthographic)
        {
            nx = -x / (orthographicSize * aspect);
            ny = y / orthographicSize;
        }
        else
        {
            if (z <= 1e-6f) return null;
            float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
            nx = -x / (z * tan * aspect);
            ny = y / (z * tan);
        }
        return new Vector2((nx + 1f) * 0.5f * Math.Max(1, screenWidth), (1f - ny) * 0.5f * Math.Max(1, screenHeight));
    }

    /// <summary>Where a ray through a window pixel meets the ground plane y = 0, if it does.</summary>
    public Vector3? ScreenPointToGround(Vector2 pixel, int screenWidth, int screenHeight)
    {
        var (o, d) = ScreenPointToRay(pixel, screenWidth, screenHeight);
        if (d.Y > -1e-6f) return null;
        float k = -o.Y / d.Y;
        return o + d * k;
    }
}
