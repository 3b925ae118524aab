using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>Conversions between the engine's value types and raylib's.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// The engine keeps matrices in the row-vector convention (point * matrix, translation in the
    /// last row); raylib reads the same sixteen floats as column-vector matrices, so hand it the transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineMatrix) => Matrix4x4.Transpose(engineMatrix);

    /// <summary>The raylib view of an engine camera, looking along the camera's +z with its own up.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.transform;
        var position = t.position;
        return new Camera3D
        {
            Position = position,
            Target = position + t.forward,
            Up = t.up,
            // raylib's orthographic "fovy" is the full view height; the engine's size is half of it.
            FovY = camera.orthographic ? camera.orthographicSize * 2f : camera.fieldOfView,
            Projection = camera.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }
}
