using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the scene parts that are not meshes: line renderers as camera-facing bands and 3D text in the
/// game's font. Everything goes through raylib's vertex batch, so a frame of many lines costs few draw calls.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int Triangles = 0x0004;
    private const int Quads = 0x0007;

    private readonly List<LineRenderer> _lines = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<ParticleSystem> _particles = new();
    private Texture2D _dot;
    private Texture2D _blob;

    /// <summary>A soft round dot, the look of particles without a texture of their own.</summary>
    private void LoadEffects()
    {
        var image = GenImageGradientRadial(32, 32, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_dot, TextureFilter.Bilinear);
        // Shadows fade from the middle out, with no solid core: up close a hard disc reads as a hole.
        var soft = GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _blob = LoadTextureFromImage(soft);
        UnloadImage(soft);
        SetTextureFilter(_blob, TextureFilter.Bilinear);
    }

    private void UnloadEffects()
    {
        if (_dot.Id != 0) UnloadTexture(_dot);
        _dot = default;
        if (_blob.Id != 0) UnloadTexture(_blob);
        _blob = default;
        _lines.Clear();
        _texts.Clear();
        _particles.Clear();
    }

    private void DrawParticles(int mask)
    {
        if (_particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // See-through dots must not hide each other: test depth, write none.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in _particles)
        {
            if (!Visible(ps, mask) || ps.particleCount == 0) continue;
            uint texId = _dot.Id;
            if (ps.texture is { } tex)
            {
                var uv = Vector4.Zero;
                if (TextureOf(tex, ref uv) is { } t2) texId = t2.Id;
            }
            Rlgl.SetTexture(texId);
            for (int i = 0; i < ps.particleCount; i++)
            {
                var (p, size, c) = ps.GetParticle(i);
                if (c.a <= 0.004f || size <= 0f) continue;
                FacingQuad(p, size, c);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A square of <paramref name="size"/> turned to the camera, in the bound texture.</summary>
    private void FacingQuad(Vector3 p, float size, Engine.Color c)
    {
        var r = _camRight * (size * 0.5f);
        var u = _camUp * (size * 0.5f);
        var (cr, cg, cb, ca) = c.ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.TexCoord2f(0, 0); Vertex(p - r + u);
        Rlgl.TexCoord2f(0, 1); Vertex(p - r - u);
        Rlgl.TexCoord2f(1, 1); Vertex(p + r - u);
        Rlgl.TexCoord2f(1, 0); Vertex(p + r + u);
        Rlgl.End();
    }

    /// <summary>The frame's sparks (<see cref="WorldMarks"/>): additive, so a crowd of them glows.</summary>
    private void DrawSparks()
    {
        var sparks = WorldMarks.Sparks;
        if (sparks.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_dot.Id);
        for (int i = 0; i < sparks.Count; i++)
        {
            var (p, size, c) = sparks[i];
            FacingQuad(p, size, c);
        }
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The frame's soft shadows (<see cref="WorldMarks"/>), flat on the ground in one batch.</summary>
    private void DrawMarks()
    {
        var blobs = WorldMarks.Blobs;
        if (blobs.Count == 0 && WorldMarks.Rings.Count == 0 && WorldMarks.Squares.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_blob.Id);
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            // The blob fades out from its middle; drawn larger than the radius, its dark part has about that size.
            float r = b.Radius * 1.5f;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(b.Alpha, 0f, 1f) * 255));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X - r, b.Y, b.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X - r, b.Y, b.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X + r, b.Y, b.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X + r, b.Y, b.Z - r);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        DrawGroundShapes();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private const int RingSegments = 64;

    // The cosine and sine at each segment's edge of a ring, the first edge again at the end.
    private static readonly (float Cos, float Sin)[] RingCircle = Enumerable.Range(0, RingSegments + 1)
        .Select(k => (MathF.Cos(k * MathF.Tau / RingSegments), MathF.Sin(k * MathF.Tau / RingSegments))).ToArray();

    /// <summary>The frame's rings and squares, see-through, just above the shadows.</summary>
    private static void DrawGroundShapes()
    {
        var squares = WorldMarks.Squares;
        var rings = WorldMarks.Rings;
        if (squares.Count == 0 && rings.Count == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < squares.Count; i++)
        {
            var (x, z, h, c) = squares[i];
            var (r, g, b, a) = c.ToBytes();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(x - h, 0.03f, z - h);
            Rlgl.Vertex3f(x - h, 0.03f, z + h);
            Rlgl.Vertex3f(x + h, 0.03f, z + h);
            Rlgl.Vertex3f(x + h, 0.03f, z - h);
            Rlgl.End();
        }
        for (int i = 0; i < rings.Count; i++)
        {
            var (x, z, radius, width, c) = rings[i];
            var (r, g, b, a) = c.ToBytes();
            float inner = MathF.Max(0f, radius - width / 2), outer = radius + width / 2;
            Rlgl.CheckRenderBatchLimit(RingSegments * 4);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(0, 0);
            for (int k = 0; k < RingSegments; k++)
            {
                var (c0, s0) = RingCircle[k];
                var (c1, s1) = RingCircle[k + 1];
                Rlgl.Vertex3f(x + c0 * inner, 0.035f, z + s0 * inner);
                Rlgl.Vertex3f(x + c0 * outer, 0.035f, z + s0 * outer);
                Rlgl.Vertex3f(x + c1 * outer, 0.035f, z + s1 * outer);
                Rlgl.Vertex3f(x + c1 * inner, 0.035f, z + s1 * inner);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The font a text mesh is drawn in; the UI renderer provides its loaded fonts.</summary>
    public Func<Engine.Font?, Raylib_cs.Font>? FontSource { get; set; }

    public IReadOnlyList<TextMesh> TextMeshes => _texts;

    private void DrawLines(int mask)
    {
        if (_lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var line in _lines)
        {
            if (!Visible(line, mask)) continue;
            int n = line.positionCount;
            if (n < 2) continue;
            var prev = line.GetWorldPosition(0);
            for (int i = 1; i < n; i++)
            {
                var next = line.GetWorldPosition(i);
                float t0 = (i - 1) / (float)(n - 1), t1 = i / (float)(n - 1);
                Band(prev, next, line.WidthAt(t0), line.WidthAt(t1), line.ColorAt(t0), line.ColorAt(t1));
                prev = next;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One segment as a quad whose width lies across the view direction.</summary>
    private void Band(Vector3 a, Vector3 b, float wa, float wb, Engine.Color ca, Engine.Color cb)
    {
        var dir = b - a;
        if (dir.LengthSquared() < 1e-12f) return;
        var mid = (a + b) * 0.5f;
        var toEye = _eye - mid;
        if (_orthographic || toEye.LengthSquared() < 1e-12f) toEye = -_camForward;
        var side = Vector3.Cross(dir, toEye);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, _camUp);
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side);
        var a0 = a - side * (wa * 0.5f);
        var a1 = a + side * (wa * 0.5f);
        var b0 = b - side * (wb * 0.5f);
        var b1 = b + side * (wb * 0.5f);
        var (ar, ag, ab, aa) = ca.ToBytes();
        var (br, bg, bb, ba) = cb.ToBytes();
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(ar, ag, ab, aa); Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
        Rlgl.Color4ub(br, bg, bb, ba); Rlgl.Vertex3f(b0.X, b0.Y, b0.Z);
        Rlgl.Color4ub(br, bg, bb, ba); Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
        Rlgl.Color4ub(ar, ag, ab, aa); Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
        Rlgl.Color4ub(br, bg, bb, ba); Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
        Rlgl.Color4ub(ar, ag, ab, aa); Rlgl.Vertex3f(a1.X, a1.Y, a1.Z);
        Rlgl.End();
    }

    private void DrawTexts(int mask)
    {
        if (_texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var tm in _texts)
        {
            if (!Visible(tm, mask) || string.IsNullOrEmpty(tm.text) || tm.fontSize <= 0 || tm.color.a <= 0f) continue;
            var font = FontSource?.Invoke(tm.drawFont) ?? GetFontDefault();
            var cache = Utf8Of(tm);
            float px = tm.fontSize;
            float height = tm.lineHeight;
            if (!(height > 0f)) continue;
            float s = height / px;
            Vector2 size;
            fixed (byte* p = cache.Bytes) size = MeasureTextEx(font, (sbyte*)p, px, 0);
            var t = tm.transform;
            Vector3 right, up;
            if (tm.faceCamera)
            {
                right = _camRight;
                up = _camUp;
            }
            else
            {
                // Read from the object's −z side: in this right-handed world its −x is the reader's right.
                right = -Vector3.Normalize(t.right);
                up = Vector3.Normalize(t.up);
            }
            var (ox, oy) = tm.anchor switch
            {
                TextAnchor3D.LowerCenter => (-size.X / 2, -size.Y),
                TextAnchor3D.UpperCenter => (-size.X / 2, 0f),
                TextAnchor3D.MiddleLeft => (0f, -size.Y / 2),
                TextAnchor3D.MiddleRight => (-size.X, -size.Y / 2),
                _ => (-size.X / 2, -size.Y / 2),
            };
            var origin = t.position;
            // Text space: x to the right and y down, in font pixels. raylib gives flat text a depth of its
            // own (about −1), which must not push the letters back: text-space z counts for nothing.
            var m = new Matrix4x4(
                right.X * s, right.Y * s, right.Z * s, 0,
                -up.X * s, -up.Y * s, -up.Z * s, 0,
                0, 0, 0, 0,
                origin.X, origin.Y, origin.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(RaylibConvert.ToRaylib(m));
            fixed (byte* p = cache.Bytes) DrawTextEx(font, (sbyte*)p, new Vector2(ox, oy), px, 0, RaylibConvert.ToRaylib(tm.color));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The text as zero-terminated UTF-8, made again only when the text changes.</summary>
    private static TextBytes Utf8Of(TextMesh tm)
    {
        if (tm.BackendCache is TextBytes c && c.Text == tm.text) return c;
        var bytes = new byte[Encoding.UTF8.GetByteCount(tm.text) + 1];
        Encoding.UTF8.GetBytes(tm.text, bytes);
        c = new TextBytes(tm.text, bytes);
        tm.BackendCache = c;
        return c;
    }

    private static bool Visible(Component c, int mask) => (mask & (1 << c.gameObject.layer)) != 0;

    private sealed record TextBytes(string Text, byte[] Bytes);
}
