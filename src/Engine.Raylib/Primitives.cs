using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// The primitive shapes as GPU meshes, each centred on its object as the engine describes them. They
/// are built here rather than taken from raylib: software GL shades vertices on the drawing thread and
/// raylib's cylinder and cone are several times heavier (and stand on y = 0), and its cube maps the
/// picture mirrored on some faces.
/// Texture coordinates: (0, 0) is the picture's bottom-left corner; every face of the box shows it
/// upright and unmirrored from outside (the top face with its top towards +z), the plane like the
/// box's top, round shapes with v rising towards +y.
/// </summary>
internal static unsafe class Primitives
{
    public const int RoundSlices = 16;
    public const int SphereRings = 8;
    public const int SphereSlices = 12;

    /// <summary>
    /// Coarser versions of the round shapes for those that cover few pixels on screen: level 1 for a
    /// shape under about 48 pixels across, level 2 under about 16. Box and plane have one level.
    /// </summary>
    public static Mesh? Coarse(PrimitiveMesh kind, int level) => (kind, level) switch
    {
        (PrimitiveMesh.Sphere, 1) => Sphere(4, 8),
        (PrimitiveMesh.Sphere, 2) => Sphere(3, 6),
        (PrimitiveMesh.Cylinder, 1) => Cylinder(10),
        (PrimitiveMesh.Cylinder, 2) => Cylinder(6),
        (PrimitiveMesh.Cone, 1) => Cone(10),
        (PrimitiveMesh.Cone, 2) => Cone(6),
        _ => null,
    };

    public static Mesh Generate(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Cylinder => Cylinder(RoundSlices),
        PrimitiveMesh.Cone => Cone(RoundSlices),
        PrimitiveMesh.Sphere => Sphere(SphereRings, SphereSlices),
        PrimitiveMesh.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such primitive"),
    };

    /// <summary>1×1×1, centred.</summary>
    private static Mesh Box()
    {
        var b = new Builder(vertices: 24, triangles: 12);
        var x = Vector3.UnitX;
        var y = Vector3.UnitY;
        var z = Vector3.UnitZ;
        Face(ref b, z, y);
        Face(ref b, -z, y);
        Face(ref b, x, y);
        Face(ref b, -x, y);
        Face(ref b, y, z);
        Face(ref b, -y, -z);
        return b.Upload();
    }

    /// <summary>1×1 in x/z, facing +y.</summary>
    private static Mesh Plane()
    {
        var b = new Builder(vertices: 4, triangles: 2);
        Face(ref b, Vector3.UnitY, Vector3.UnitZ, offset: 0);
        return b.Upload();
    }

    /// <summary>A unit square with outward normal <paramref name="n"/>, the picture's top towards <paramref name="up"/>.</summary>
    private static void Face(ref Builder b, Vector3 n, Vector3 up, float offset = 0.5f)
    {
        // Seen from outside (looking along −n), the screen's right is up × n in this right-handed world.
        var right = Vector3.Cross(up, n);
        var c = n * offset;
        int first = b.VertexCount;
        Corner(ref b, c - right * 0.5f - up * 0.5f, n, 0, 0);
        Corner(ref b, c + right * 0.5f - up * 0.5f, n, 1, 0);
        Corner(ref b, c + right * 0.5f + up * 0.5f, n, 1, 1);
        Corner(ref b, c - right * 0.5f + up * 0.5f, n, 0, 1);
        b.Triangle(first, first + 1, first + 2);
        b.Triangle(first, first + 2, first + 3);
    }

    private static void Corner(ref Builder b, Vector3 p, Vector3 n, float u, float v) => b.Vertex(p.X, p.Y, p.Z, n.X, n.Y, n.Z, u, v);

    /// <summary>Radius 0.5, from y = −0.5 to 0.5, with both caps.</summary>
    private static Mesh Cylinder(int n)
    {
        var b = new Builder(vertices: 4 * (n + 1) + 2, triangles: 4 * n);
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i <= n; i++)
        {
            var (c, s) = Angle(i, n);
            b.Vertex(r * c, -h, r * s, c, 0, s, 1f - i / (float)n, 0);
            b.Vertex(r * c, h, r * s, c, 0, s, 1f - i / (float)n, 1);
        }
        for (int i = 0; i < n; i++)
        {
            int bot = 2 * i, top = 2 * i + 1;
            b.Triangle(bot, top, bot + 2);
            b.Triangle(bot + 2, top, top + 2);
        }
        Cap(ref b, n, h, up: true);
        Cap(ref b, n, -h, up: false);
        return b.Upload();
    }

    /// <summary>Base radius 0.5 at y = −0.5, apex at y = 0.5, with the base cap.</summary>
    private static Mesh Cone(int n)
    {
        var b = new Builder(vertices: 2 * n + 1 + (n + 2), triangles: 2 * n);
        const float r = 0.5f, h = 0.5f;
        // Side normals lean up by the slope: (height·cos, radius, height·sin), normalised.
        float len = MathF.Sqrt(1f + r * r);
        float ny = r / len, nr = 1f / len;
        for (int i = 0; i <= n; i++)
        {
            var (c, s) = Angle(i, n);
            b.Vertex(r * c, -h, r * s, nr * c, ny, nr * s, 1f - i / (float)n, 0);
        }
        for (int i = 0; i < n; i++)
        {
            var (c, s) = Angle(i + 0.5f, n);
            b.Vertex(0, h, 0, nr * c, ny, nr * s, 1f - (i + 0.5f) / n, 1);
        }
        int apex0 = n + 1;
        for (int i = 0; i < n; i++) b.Triangle(i, apex0 + i, i + 1);
        Cap(ref b, n, -h, up: false);
        return b.Upload();
    }

    /// <summary>Diameter 1, centred.</summary>
    private static Mesh Sphere(int rings, int slices)
    {
        var b = new Builder(vertices: (rings + 1) * (slices + 1), triangles: 2 * rings * slices);
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            float sp = MathF.Sin(phi), cp = MathF.Cos(phi);
            for (int i = 0; i <= slices; i++)
            {
                var (c, s) = Angle(i, slices);
                b.Vertex(0.5f * sp * c, 0.5f * cp, 0.5f * sp * s, sp * c, cp, sp * s, 1f - i / (float)slices, 1f - j / (float)rings);
            }
        }
        int row = slices + 1;
        for (int j = 0; j < rings; j++)
        for (int i = 0; i < slices; i++)
        {
            int top = j * row + i, bot = top + row;
            b.Triangle(bot, top, bot + 1);
            b.Triangle(bot + 1, top, top + 1);
        }
        return b.Upload();
    }

    private static void Cap(ref Builder b, int n, float y, bool up)
    {
        int centre = b.VertexCount;
        float ny = up ? 1 : -1;
        b.Vertex(0, y, 0, 0, ny, 0, 0.5f, 0.5f);
        // Mapped like the box's top and bottom faces: u towards −x, v towards +z on top (−z below).
        for (int i = 0; i <= n; i++)
        {
            var (c, s) = Angle(i, n);
            b.Vertex(0.5f * c, y, 0.5f * s, 0, ny, 0, 0.5f - 0.5f * c, 0.5f + ny * 0.5f * s);
        }
        for (int i = 0; i < n; i++)
        {
            int a = centre + 1 + i;
            if (up) b.Triangle(centre, a + 1, a);
            else b.Triangle(centre, a, a + 1);
        }
    }

    private static (float Cos, float Sin) Angle(float i, int n)
    {
        float t = 2f * MathF.PI * i / n;
        return (MathF.Cos(t), MathF.Sin(t));
    }

    /// <summary>Fills a mesh's arrays in raylib's own memory (UnloadMesh frees them) and uploads it.</summary>
    private struct Builder
    {
        private Mesh _mesh;
        private int _triangles;

        public Builder(int vertices, int triangles)
        {
            _mesh = new Mesh
            {
                VertexCount = vertices,
                TriangleCount = triangles,
                Vertices = (float*)MemAlloc((uint)(vertices * 3 * sizeof(float))),
                Normals = (float*)MemAlloc((uint)(vertices * 3 * sizeof(float))),
                TexCoords = (float*)MemAlloc((uint)(vertices * 2 * sizeof(float))),
                Indices = (ushort*)MemAlloc((uint)(triangles * 3 * sizeof(ushort))),
            };
            VertexCount = 0;
            _triangles = 0;
        }

        public int VertexCount { get; private set; }

        public void Vertex(float x, float y, float z, float nx, float ny, float nz, float u, float v)
        {
            if (VertexCount >= _mesh.VertexCount) throw new InvalidOperationException("mesh vertex count too small");
            int i = VertexCount++;
            _mesh.Vertices[i * 3] = x;
            _mesh.Vertices[i * 3 + 1] = y;
            _mesh.Vertices[i * 3 + 2] = z;
            _mesh.Normals[i * 3] = nx;
            _mesh.Normals[i * 3 + 1] = ny;
            _mesh.Normals[i * 3 + 2] = nz;
            _mesh.TexCoords[i * 2] = u;
            _mesh.TexCoords[i * 2 + 1] = v;
        }

        public void Triangle(int a, int b, int c)
        {
            if (_triangles >= _mesh.TriangleCount) throw new InvalidOperationException("mesh triangle count too small");
            int t = _triangles++ * 3;
            _mesh.Indices[t] = (ushort)a;
            _mesh.Indices[t + 1] = (ushort)b;
            _mesh.Indices[t + 2] = (ushort)c;
        }

        public Mesh Upload()
        {
            if (VertexCount != _mesh.VertexCount || _triangles != _mesh.TriangleCount)
                throw new InvalidOperationException($"mesh filled {VertexCount}/{_mesh.VertexCount} vertices, {_triangles}/{_mesh.TriangleCount} triangles");
            UploadMesh(ref _mesh, false);
            return _mesh;
        }
    }
}
