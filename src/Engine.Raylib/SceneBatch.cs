using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Plain opaque shapes (no texture) of a frame, gathered into a few large meshes: every vertex placed in
/// world space on the CPU, with its colour and turned normal, then drawn and lit per pixel with one call
/// per sixty thousand vertices. Software GL pays dearly per draw call, per instance and per triangle it
/// sets up, so only the triangles that face the camera go in, and round shapes that cover few pixels use
/// coarser meshes. A battle of a few thousand small parts draws in a few milliseconds.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const string BatchVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lit per pixel, as the single shapes are, so a batched sphere looks as round as a lone one.
    private const string BatchFragmentShader = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -lightDir), 0.0);
            vec3 hemi = mix(groundAmbient, ambient, n.y * 0.5 + 0.5);
            finalColor = vec4(fragColor.rgb * (hemi + lightColor * lambert), fragColor.a);
        }
        """;

    private const int ChunkVertices = 60_000;
    private const int ChunkIndices = ChunkVertices * 6;

    /// <summary>Below these many pixels across, a round shape is drawn with its coarser meshes.</summary>
    private const float CoarsePixels = 48f;
    private const float CoarsestPixels = 16f;

    private readonly Shape[] _shapes = new Shape[KindCount];
    private readonly Shape[][] _levels = new Shape[KindCount][];
    private Vector3[] _placed = Array.Empty<Vector3>();
    private int[] _remap = Array.Empty<int>();
    private float _pixelsPerUnitAtOne;
    // Two pools used on alternate frames: writing a buffer the rasteriser still reads from the last frame
    // would make the driver wait for that frame to finish.
    private readonly List<Mesh>[] _chunkPools = [new(), new()];
    private List<Mesh> _chunks = new();
    private int _frameParity;
    private Material _batchMaterial;
    private bool _batching;
    private int _chunkInUse;
    private int _vertexFill;
    private int _indexFill;

    /// <summary>Batch draw calls of the last frame (all cameras).</summary>
    public int BatchDrawCalls { get; private set; }

    /// <summary>Triangles the batches of the last frame drew (the ones facing the camera).</summary>
    public int BatchTriangles { get; private set; }

    /// <summary>A primitive's vertices, normals and triangles, kept on the CPU for batching.</summary>
    private sealed class Shape(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        public Vector3[] Positions { get; } = positions;
        public Vector3[] Normals { get; } = normals;
        public ushort[] Indices { get; } = indices;
    }

    private void LoadBatching()
    {
        for (int k = 0; k < KindCount; k++) _shapes[k] = ShapeOf(_models[k].Meshes[0]);
        for (int k = 0; k < KindCount; k++)
        {
            var levels = new List<Shape> { _shapes[k] };
            for (int level = 1; Primitives.Coarse((PrimitiveMesh)k, level) is { } coarse; level++)
            {
                levels.Add(ShapeOf(coarse));
                UnloadMesh(coarse);
            }
            _levels[k] = levels.ToArray();
        }
        int most = _shapes.Max(x => x.Positions.Length);
        _placed = new Vector3[most];
        _remap = new int[most];
        var shader = LoadShaderFromMemory(BatchVertexShader, BatchFragmentShader);
        _batching = IsCustom(shader);
        _batchMaterial = LoadMaterialDefault();
        if (_batching)
        {
            SetLight(shader);
            _batchMaterial.Shader = shader;
        }
        else Log.Error("the batching shader did not compile; shapes are drawn one by one");
    }

    private static Shape ShapeOf(Mesh m)
    {
            var p = new Vector3[m.VertexCount];
            var n = new Vector3[m.VertexCount];
            for (int i = 0; i < m.VertexCount; i++)
            {
                p[i] = new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);
                n[i] = new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
            }
            var idx = new ushort[m.TriangleCount * 3];
            for (int i = 0; i < idx.Length; i++) idx[i] = m.Indices[i];
            return new Shape(p, n, idx);
    }

    private void UnloadBatching()
    {
        foreach (var pool in _chunkPools)
        {
            foreach (var c in pool) UnloadMesh(c);
            pool.Clear();
        }
        UnloadMaterial(_batchMaterial);
        _batching = false;
    }

    /// <summary>A new frame: its batches go into the other pool of chunks, from its first chunk on.</summary>
    private void NextBatchFrame()
    {
        _frameParity ^= 1;
        _chunks = _chunkPools[_frameParity];
        _chunkInUse = 0;
        BatchDrawCalls = 0;
        BatchTriangles = 0;
    }

    private void BeginBatch(Camera3D cam, int viewHeight)
    {
        // Pixels one world unit covers at distance 1 (perspective) or anywhere (orthographic).
        float h = Math.Max(1, viewHeight);
        _pixelsPerUnitAtOne = cam.Projection == CameraProjection.Orthographic
            ? h / MathF.Max(1e-3f, cam.FovY)
            : h / (2f * MathF.Tan(cam.FovY * MathF.PI / 360f));
        _vertexFill = 0;
        _indexFill = 0;
    }

    /// <summary>Adds one shape, placed by <paramref name="world"/> (engine row-vector convention) and lit.</summary>
    private void AddToBatch(PrimitiveMesh kind, in Matrix4x4 world, Engine.Color color)
    {
        var levels = _levels[(int)kind];
        var shape = levels[0];
        if (levels.Length > 1)
        {
            float px = PixelsAcross(world);
            if (px < CoarsestPixels) shape = levels[^1];
            else if (px < CoarsePixels) shape = levels[1];
        }
        int nv = shape.Positions.Length, ni = shape.Indices.Length;
        if (_vertexFill + nv > ChunkVertices || _indexFill + ni > ChunkIndices) FlushBatch();
        var mesh = ChunkFor(_chunkInUse);

        var r1 = new Vector3(world.M11, world.M12, world.M13);
        var r2 = new Vector3(world.M21, world.M22, world.M23);
        var r3 = new Vector3(world.M31, world.M32, world.M33);
        var t = new Vector3(world.M41, world.M42, world.M43);
        // Normals turn with the cofactor matrix (the inverse transpose times the determinant); a mirrored
        // placement has a negative determinant, which turns them and the triangles' winding around.
        float det = Vector3.Dot(r1, Vector3.Cross(r2, r3));
        float sign = det < 0 ? -1f : 1f;
        var c0 = Vector3.Cross(r2, r3) * sign;
        var c1 = Vector3.Cross(r3, r1) * sign;
        var c2 = Vector3.Cross(r1, r2) * sign;
        var (cr, cg, cb, _) = color.ToBytes();
        uint packed = (uint)cr | (uint)cg << 8 | (uint)cb << 16 | 0xFF000000u;

        // Place every vertex, then keep only the triangles that face the camera and the vertices they
        // use: software GL would shade and set up the far side of every shape only to throw it away.
        var positions = shape.Positions;
        var normals = shape.Normals;
        var placed = _placed;
        var remap = _remap;
        for (int i = 0; i < nv; i++)
        {
            var p = positions[i];
            placed[i] = p.X * r1 + p.Y * r2 + p.Z * r3 + t;
            remap[i] = -1;
        }
        float* v = mesh.Vertices;
        float* vn = mesh.Normals;
        uint* col = (uint*)mesh.Colors;
        ushort* ix = mesh.Indices + _indexFill;
        var indices = shape.Indices;
        bool mirrored = det < 0;
        var eye = _eye;
        var viewDir = _camForward;
        bool ortho = _orthographic;
        int kept = 0, fill = _vertexFill;
        for (int i = 0; i < ni; i += 3)
        {
            int a = indices[i], b = mirrored ? indices[i + 2] : indices[i + 1], c = mirrored ? indices[i + 1] : indices[i + 2];
            var pa = placed[a];
            var n = Vector3.Cross(placed[b] - pa, placed[c] - pa);
            float facing = ortho ? -Vector3.Dot(n, viewDir) : Vector3.Dot(n, eye - pa);
            if (facing <= 0f) continue;
            for (int k = 0; k < 3; k++)
            {
                int src = k == 0 ? a : k == 1 ? b : c;
                int dst = remap[src];
                if (dst < 0)
                {
                    dst = remap[src] = fill++;
                    var w = placed[src];
                    v[dst * 3] = w.X;
                    v[dst * 3 + 1] = w.Y;
                    v[dst * 3 + 2] = w.Z;
                    var sn = normals[src];
                    var wn = sn.X * c0 + sn.Y * c1 + sn.Z * c2;
                    vn[dst * 3] = wn.X;
                    vn[dst * 3 + 1] = wn.Y;
                    vn[dst * 3 + 2] = wn.Z;
                    col[dst] = packed;
                }
                ix[kept + k] = (ushort)dst;
            }
            kept += 3;
        }
        _vertexFill = fill;
        _indexFill += kept;
    }

    /// <summary>Uploads what the current chunk holds, draws it, and moves on to the next chunk.</summary>
    private void FlushBatch()
    {
        if (_indexFill == 0) return;
        var mesh = ChunkFor(_chunkInUse);
        UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices, _vertexFill * 3 * sizeof(float), 0);
        UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, mesh.Normals, _vertexFill * 3 * sizeof(float), 0);
        UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, mesh.Colors, _vertexFill * 4, 0);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], mesh.Indices, _indexFill * sizeof(ushort), 0);
        var used = mesh;
        used.TriangleCount = _indexFill / 3;
        BatchTriangles += _indexFill / 3;
        used.VertexCount = _vertexFill;
        DrawMesh(used, _batchMaterial, Matrix4x4.Identity);
        BatchDrawCalls++;
        _chunkInUse++;
        _vertexFill = 0;
        _indexFill = 0;
    }

    /// <summary>About how many pixels across the shape is drawn (its largest axis).</summary>
    private float PixelsAcross(in Matrix4x4 world)
    {
        float size = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        if (_orthographic) return size * _pixelsPerUnitAtOne;
        float depth = Vector3.Dot(world.Translation - _eye, _camForward);
        return depth <= 1e-3f ? float.PositiveInfinity : size * _pixelsPerUnitAtOne / depth;
    }

    private Mesh ChunkFor(int index)
    {
        while (_chunks.Count <= index)
        {
            var mesh = new Mesh
            {
                VertexCount = ChunkVertices,
                TriangleCount = ChunkIndices / 3,
                Vertices = (float*)MemAlloc((uint)(ChunkVertices * 3 * sizeof(float))),
                TexCoords = (float*)MemAlloc((uint)(ChunkVertices * 2 * sizeof(float))),
                Normals = (float*)MemAlloc((uint)(ChunkVertices * 3 * sizeof(float))),
                Colors = (byte*)MemAlloc((uint)(ChunkVertices * 4)),
                Indices = (ushort*)MemAlloc((uint)(ChunkIndices * sizeof(ushort))),
            };
            UploadMesh(ref mesh, true);
            _chunks.Add(mesh);
        }
        return _chunks[index];
    }
}
