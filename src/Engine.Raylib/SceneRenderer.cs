using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the scene's rendering descriptions with raylib: every active mesh renderer as a lit primitive,
/// seen through the window camera and through the cameras that render into textures. Owns the GPU
/// resources it creates (primitive meshes, the lighting shader, uploaded textures and render targets)
/// and frees them in <see cref="Unload"/>. Main thread only, between window open and close.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -lightDir), 0.0);
            vec3 hemi = mix(groundAmbient, ambient, n.y * 0.5 + 0.5);
            finalColor = vec4(base.rgb * (hemi + lightColor * lambert), base.a);
        }
        """;

    private const int KindCount = 5;

    private readonly Model[] _models = new Model[KindCount];
    private Material _material;
    private Shader _shader;
    private int _uvTransformLoc = -1;
    private Vector4 _uvTransformSet = new(float.NaN);
    private Texture2D _whiteTexture;
    private bool _loaded;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _textureCameras = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();

    // The view of the camera being drawn: billboards, line bands and text turn to it.
    private Vector3 _eye;
    private Vector3 _camForward = Vector3.UnitZ;
    private Vector3 _camRight = Vector3.UnitX;
    private Vector3 _camUp = Vector3.UnitY;
    private bool _orthographic;
    private readonly List<Texture> _uploaded = new();
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>The window camera found by the last <see cref="Collect"/> (lowest depth, no target texture).</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>The raylib camera the window was last drawn with.</summary>
    public Camera3D MainCamera3D { get; private set; }

    public int RendererCount => _renderers.Count;

    public void Load()
    {
        if (_loaded) return;
        for (int k = 0; k < KindCount; k++)
        {
            _models[k] = LoadModelFromMesh(Primitives.Generate((PrimitiveMesh)k));
        }

        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        if (IsCustom(_shader))
        {
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(_shader, "matNormal");
            _uvTransformLoc = GetShaderLocation(_shader, "uvTransform");
            SetLight(_shader);
        }
        else
        {
            Log.Error("the lighting shader did not compile; shapes are drawn unlit");
            _shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }

        // One material for every primitive: its shader is ours, so it must not go through the
        // models' own materials (unloading those would free the shared shader once per model).
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _whiteTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _uvTransformSet = new Vector4(float.NaN);
        LoadEffects();
        LoadBatching();
        _loaded = true;
    }

    /// <summary>Frees every GPU resource this renderer made and forgets the handles cached on textures.</summary>
    public void Unload()
    {
        if (!_loaded) return;
        for (int i = _uploaded.Count - 1; i >= 0; i--) Forget(_uploaded[i]);
        UnloadBatching();
        foreach (var m in _models) UnloadModel(m);
        // The material's texture slot goes back to raylib's own white texture, which is never freed;
        // UnloadMaterial then frees our shader exactly once.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _whiteTexture;
        UnloadMaterial(_material);
        _renderers.Clear();
        _textureCameras.Clear();
        _transparent.Clear();
        UnloadEffects();
        MainCamera = null;
        _loaded = false;
    }

    /// <summary>Frees the GPU copy of a texture whose asset was unloaded; drawing it again uploads it anew.</summary>
    public void Forget(Texture texture)
    {
        if (!_loaded || !_uploaded.Remove(texture)) return;
        switch (texture.BackendHandle)
        {
            case TextureHandle h when h.Valid: UnloadTexture(h.Texture); break;
            case RenderTargetHandle r: UnloadRenderTexture(r.Target); break;
        }
        texture.BackendHandle = null;
    }

    /// <summary>Walks the scene once: active mesh renderers, lines, texts, the window camera and the texture cameras.</summary>
    public void Collect()
    {
        NextBatchFrame();
        UpdateLight();
        _renderers.Clear();
        _lines.Clear();
        _texts.Clear();
        _particles.Clear();
        _textureCameras.Clear();
        MainCamera = null;
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        if (_textureCameras.Count > 1) _textureCameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
    }

    private void Walk(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.enabled && !r.IsDestroyed:
                    _renderers.Add(r);
                    break;
                case LineRenderer l when l.enabled && !l.IsDestroyed:
                    _lines.Add(l);
                    break;
                case TextMesh tm when tm.enabled && !tm.IsDestroyed:
                    _texts.Add(tm);
                    break;
                case ParticleSystem ps when ps.enabled && !ps.IsDestroyed:
                    _particles.Add(ps);
                    break;
                case Camera c when c.enabled && !c.IsDestroyed:
                    if (c.targetTexture is not null) _textureCameras.Add(c);
                    else if (MainCamera is null || c.depth < MainCamera.depth) MainCamera = c;
                    break;
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject);
    }

    /// <summary>Draws the cameras that render into textures. Call inside BeginDrawing, before the window pass.</summary>
    public void DrawTextureCameras()
    {
        foreach (var cam in _textureCameras)
        {
            var target = RenderTargetOf(cam.targetTexture!);
            BeginTextureMode(target);
            ClearBackground(RaylibConvert.ToRaylib(cam.backgroundColor));
            var cam3d = Begin3D(cam);
            DrawRenderers(cam3d, cam.cullingMask, target.Texture.Width, target.Texture.Height);
            EndMode3D();
            EndTextureMode();
        }
    }

    /// <summary>Clears the window with the main camera's background and opens its 3D pass (false without a camera).</summary>
    public bool BeginWindowCamera()
    {
        if (MainCamera is null)
        {
            ClearBackground(Raylib_cs.Color.Black);
            return false;
        }
        ClearBackground(RaylibConvert.ToRaylib(MainCamera.backgroundColor));
        if (RenderSettings.gradientSky)
            DrawRectangleGradientV(0, 0, GetRenderWidth(), GetRenderHeight(), RaylibConvert.ToRaylib(RenderSettings.skyTop), RaylibConvert.ToRaylib(RenderSettings.skyHorizon));
        MainCamera3D = Begin3D(MainCamera);
        return true;
    }

    /// <summary>
    /// Draws what the camera's culling mask lets through: plain opaque shapes gathered into a few large
    /// batches, textured ones singly, lines, see-through shapes farthest first, particles, then 3D text.
    /// Shapes wholly outside the view (<paramref name="width"/> × <paramref name="height"/> pixels) are skipped.
    /// </summary>
    public void DrawRenderers(Camera3D cam, int cullingMask, int width, int height, bool groundMarks = false)
    {
        SetView(cam);
        SetFrustum(cam, width, height);
        var eye = _eye;
        _transparent.Clear();
        BeginBatch(cam, height);
        foreach (var r in _renderers)
        {
            if ((cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var world = WorldOf(r);
            if (!InView(world)) continue;
            var color = r.EffectiveColor;
            if (color.a < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(world.Translation, eye), r));
                continue;
            }
            if (_batching && r.texture is null) AddToBatch(r.billboard ? PrimitiveMesh.Plane : r.mesh, world, color);
            else Draw(r, world);
        }
        FlushBatch();
        if (groundMarks) DrawMarks();
        DrawLines(cullingMask);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarthestFirst);
            foreach (var (_, r) in _transparent) Draw(r, WorldOf(r));
        }
        DrawParticles(cullingMask);
        if (groundMarks) DrawSparks();
        DrawTexts(cullingMask);
    }

    // The view's extent, for skipping shapes outside it: half-size over distance (perspective) or half-size.
    private float _halfX;
    private float _halfY;
    private float _near;
    private float _far;

    private void SetFrustum(Camera3D cam, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        _halfY = _orthographic ? cam.FovY * 0.5f : MathF.Tan(cam.FovY * MathF.PI / 360f);
        _halfX = _halfY * aspect;
        _near = (float)Rlgl.GetCullDistanceNear();
        _far = (float)Rlgl.GetCullDistanceFar();
    }

    /// <summary>Whether a shape's bounding sphere (its largest axis, corner to centre) reaches into the view.</summary>
    private bool InView(in Matrix4x4 world)
    {
        float r2 = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        // A unit box's corner is √3/2 from its centre; every primitive fits in that sphere.
        float radius = MathF.Sqrt(r2) * 0.8661f;
        var d = world.Translation - _eye;
        float z = Vector3.Dot(d, _camForward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, _camRight)), y = MathF.Abs(Vector3.Dot(d, _camUp));
        if (_orthographic) return x <= _halfX + radius && y <= _halfY + radius;
        // Distance from the side planes, which lean out by the half-angle: the sphere may poke in by its radius.
        return x <= _halfX * z + radius * MathF.Sqrt(1f + _halfX * _halfX)
               && y <= _halfY * z + radius * MathF.Sqrt(1f + _halfY * _halfY);
    }

    private void SetView(Camera3D cam)
    {
        _eye = cam.Position;
        var fwd = cam.Target - cam.Position;
        _camForward = fwd.LengthSquared() > 1e-12f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(_camForward, cam.Up);
        _camRight = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        // The camera's true up, square to its view (notes: sprites look squashed with the world's up).
        _camUp = Vector3.Cross(_camRight, _camForward);
        _orthographic = cam.Projection == CameraProjection.Orthographic;
    }

    private Matrix4x4 WorldOf(MeshRenderer r)
    {
        if (!r.billboard) return r.transform.localToWorldMatrix;
        // The plane's normal (+y) turns to the viewer and its picture top (+z) to the camera's up; the
        // picture's right is the plane's −x, so −x goes to the screen's right.
        var t = r.transform;
        var s = t.lossyScale;
        var p = t.position;
        var toViewer = -_camForward;
        return new Matrix4x4(
            -_camRight.X * s.X, -_camRight.Y * s.X, -_camRight.Z * s.X, 0,
            toViewer.X, toViewer.Y, toViewer.Z, 0,
            _camUp.X * s.Z, _camUp.Y * s.Z, _camUp.Z * s.Z, 0,
            p.X, p.Y, p.Z, 1);
    }

    private static bool IsCustom(Shader shader) => IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Hands the scene's light (<see cref="RenderSettings"/>) to a lit shader.</summary>
    private static void SetLight(Shader shader)
    {
        static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);
        var dir = RenderSettings.sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(RenderSettings.sunDirection) : RenderSettings.DefaultSunDirection;
        SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), dir, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), Rgb(RenderSettings.sunColor), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "ambient"), Rgb(RenderSettings.skyAmbient), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "groundAmbient"), Rgb(RenderSettings.groundAmbient), ShaderUniformDataType.Vec3);
    }

    /// <summary>Hands this frame's light to both lit shaders.</summary>
    private void UpdateLight()
    {
        if (IsCustom(_shader)) SetLight(_shader);
        if (IsCustom(_batchMaterial.Shader)) SetLight(_batchMaterial.Shader);
    }

    private static Camera3D Begin3D(Camera cam)
    {
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var cam3d = RaylibConvert.ToRaylib(cam);
        BeginMode3D(cam3d);
        return cam3d;
    }

    private void Draw(MeshRenderer r, Matrix4x4 world)
    {
        var model = _models[(int)(r.billboard ? PrimitiveMesh.Plane : r.mesh)];

        ref var map = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = RaylibConvert.ToRaylib(r.EffectiveColor);
        var uv = new Vector4(r.textureScale, r.textureOffset.X, r.textureOffset.Y);
        map.Texture = _whiteTexture;
        if (r.texture is not null && TextureOf(r.texture, ref uv) is { } tex) map.Texture = tex;
        SetUvTransform(uv);

        // A mirrored transform turns the triangles' winding around; cull the other side for it.
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        DrawMesh(model.Meshes[0], _material, RaylibConvert.ToRaylib(world));
        if (mirrored) Rlgl.SetCullFace(1);
    }

    private void SetUvTransform(Vector4 uv)
    {
        if (_uvTransformLoc < 0 || uv == _uvTransformSet) return;
        SetShaderValue(_shader, _uvTransformLoc, uv, ShaderUniformDataType.Vec4);
        _uvTransformSet = uv;
    }

    /// <summary>
    /// The GPU texture for a flat (UI) draw, uploaded on first use; false if it cannot be drawn.
    /// <paramref name="bottomRowFirst"/> is set for render targets, whose rows are stored upside down.
    /// </summary>
    public bool TryGetTexture(Texture texture, out Texture2D gpuTexture, out bool bottomRowFirst)
    {
        var uv = Vector4.Zero;
        bottomRowFirst = texture is RenderTexture;
        var tex = TextureOf(texture, ref uv);
        gpuTexture = tex ?? default;
        return tex is not null;
    }

    /// <summary>
    /// The GPU texture for an engine texture, uploaded on first use; null if it cannot be drawn. Meshes
    /// put v = 0 at the picture's bottom. Render targets are stored bottom row first and fit that as they
    /// are; uploaded pictures are stored top row first, so their v is turned over.
    /// </summary>
    private Texture2D? TextureOf(Texture texture, ref Vector4 uv)
    {
        if (texture is RenderTexture rt) return RenderTargetOf(rt).Texture;
        uv.Y = -uv.Y;
        uv.W = 1f - uv.W;
        if (texture.BackendHandle is not TextureHandle handle)
        {
            handle = Upload(texture);
            texture.BackendHandle = handle;
            _uploaded.Add(texture);
        }
        return handle.Valid ? handle.Texture : null;
    }

    private static TextureHandle Upload(Texture texture)
    {
        Raylib_cs.Image image;
        if (texture.EncodedPng is { Length: > 0 } png)
        {
            image = LoadImageFromMemory(".png", png);
            if (image.Data == null)
            {
                Log.Error($"texture '{texture.name}' is not a readable PNG; drawn without it");
                return new TextureHandle(default, false);
            }
            var tex = LoadTextureFromImage(image);
            UnloadImage(image);
            return Finish(texture, tex);
        }
        if (texture.Image is { } pixels && pixels.Width > 0 && pixels.Height > 0)
        {
            var bytes = new byte[pixels.Width * pixels.Height * 4];
            for (int i = 0; i < pixels.Pixels.Length; i++)
            {
                var (r, g, b, a) = pixels.Pixels[i].ToBytes();
                bytes[i * 4] = r;
                bytes[i * 4 + 1] = g;
                bytes[i * 4 + 2] = b;
                bytes[i * 4 + 3] = a;
            }
            fixed (byte* data = bytes)
            {
                image = new Raylib_cs.Image
                {
                    Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                return Finish(texture, LoadTextureFromImage(image));
            }
        }
        Log.Error($"texture '{texture.name}' has no pixels; drawn without it");
        return new TextureHandle(default, false);
    }

    private static TextureHandle Finish(Texture texture, Texture2D tex)
    {
        if (tex.Id == 0)
        {
            Log.Error($"texture '{texture.name}' could not be uploaded; drawn without it");
            return new TextureHandle(default, false);
        }
        // Large pictures seen at a slant (the ground) shimmer without mipmaps; small ones are icons and labels.
        if (tex.Width >= 512 && tex.Height >= 512)
        {
            GenTextureMipmaps(ref tex);
            // Bilinear within the nearest mipmap level: most of trilinear's calm for less of its cost.
            SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        return new TextureHandle(tex, true);
    }

    private RenderTexture2D RenderTargetOf(RenderTexture rt)
    {
        if (rt.BackendHandle is RenderTargetHandle h) return h.Target;
        var target = LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        rt.BackendHandle = new RenderTargetHandle(target);
        _uploaded.Add(rt);
        return target;
    }

    /// <summary>An uploaded picture (or the record that it could not be, so it is not retried every frame).</summary>
    private sealed record TextureHandle(Texture2D Texture, bool Valid);

    private sealed record RenderTargetHandle(RenderTexture2D Target);
}
