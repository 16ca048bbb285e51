using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Builds low-poly meshes for content: boxes, cylinders, cones, spheres, plane grids and whole meshes, each
/// placed through <see cref="Matrix"/> and coloured per vertex, merged into one mesh (or, past the 16-bit
/// vertex limit, several). Triangles face where cross(b − a, c − a) points, as <see cref="Mesh"/> expects.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _indices = [];

    /// <summary>Placement of what is added next (local to world of the merged mesh).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Sets <see cref="Matrix"/> from a position, rotation and scale.</summary>
    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        Matrix = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    /// <summary>Adds one vertex through <see cref="Matrix"/> and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        _positions.Add(Vector3.Transform(position, Matrix));
        Vector3 n = Vector3.TransformNormal(normal, Matrix);
        float len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _colors.Add(color);
        _uv.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat quad centred on <paramref name="center"/>, spanning ±<paramref name="u"/> and ±<paramref name="v"/>, facing cross(u, v).</summary>
    public void AddQuad(Vector3 center, Vector3 u, Vector3 v, Color color)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(u, v));
        int i0 = AddVertex(center - u - v, n, color, new Vector2(0, 0));
        int i1 = AddVertex(center + u - v, n, color, new Vector2(1, 0));
        int i2 = AddVertex(center + u + v, n, color, new Vector2(1, 1));
        int i3 = AddVertex(center - u + v, n, color, new Vector2(0, 1));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>A box with flat faces, 24 vertices and 12 triangles.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f;
        AddQuad(center + new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), color);
        AddQuad(center - new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), color);
        AddQuad(center + new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), color);
        AddQuad(center - new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), color);
        AddQuad(center + new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), color);
        AddQuad(center - new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), color);
        return this;
    }

    /// <summary>An upright cylinder standing on <paramref name="baseCenter"/>, smooth sides, flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, bool caps = true) =>
        AddFrustum(baseCenter, radius, radius, height, segments, color, caps);

    /// <summary>A cylinder whose top radius differs from its base (a tapered trunk); top radius 0 makes a cone.</summary>
    public MeshBuilder AddFrustum(Vector3 baseCenter, float baseRadius, float topRadius, float height, int segments, Color color, bool caps = true)
    {
        segments = Math.Clamp(segments, 3, 256);
        float slope = (baseRadius - topRadius) / MathF.Max(height, 1e-6f);
        int start = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            Vector3 n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            AddVertex(baseCenter + (dir * baseRadius), n, color, new Vector2((float)i / segments, 0));
            AddVertex(baseCenter + (dir * topRadius) + new Vector3(0, height, 0), n, color, new Vector2((float)i / segments, 1));
        }

        for (int i = 0; i < segments; i++)
        {
            int b0 = start + (i * 2);
            int t0 = b0 + 1;
            int b1 = b0 + 2;
            int t1 = b0 + 3;
            if (topRadius > 0f)
            {
                AddTriangle(b0, t0, t1);
                AddTriangle(b0, t1, b1);
            }
            else
            {
                // A cone's top ring is one point: one triangle per segment.
                AddTriangle(b0, t0, b1);
            }
        }

        if (caps)
        {
            AddDisc(baseCenter, baseRadius, segments, color, up: false);
            if (topRadius > 0f)
            {
                AddDisc(baseCenter + new Vector3(0, height, 0), topRadius, segments, color, up: true);
            }
        }

        return this;
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/> with its tip <paramref name="height"/> above.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments, Color color, bool cap = true) =>
        AddFrustum(baseCenter, radius, 0f, height, segments, color, cap);

    /// <summary>A UV sphere with smooth normals.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments, int rings, Color color)
    {
        segments = Math.Clamp(segments, 3, 256);
        rings = Math.Clamp(rings, 2, 256);
        int start = _positions.Count;
        for (int j = 0; j <= rings; j++)
        {
            float phi = (-MathF.PI / 2f) + (MathF.PI * j / rings);
            for (int i = 0; i <= segments; i++)
            {
                float theta = MathF.PI * 2f * i / segments;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
                AddVertex(center + (n * radius), n, color, new Vector2((float)i / segments, (float)j / rings));
            }
        }

        int row = segments + 1;
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int v0 = start + (j * row) + i;
                int v1 = v0 + row;
                int v2 = v1 + 1;
                int v3 = v0 + 1;
                // The first ring's lower corners and the last ring's upper corners are the poles: one triangle each there.
                if (j != rings - 1)
                {
                    AddTriangle(v0, v1, v2);
                }

                if (j != 0)
                {
                    AddTriangle(v0, v2, v3);
                }
            }
        }

        return this;
    }

    /// <summary>A flat grid facing up, centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddPlaneGrid(Vector3 center, float sizeX, float sizeZ, int cellsX, int cellsZ, Color color)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int start = _positions.Count;
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                var p = new Vector3(center.X - (sizeX / 2f) + (sizeX * x / cellsX), center.Y, center.Z - (sizeZ / 2f) + (sizeZ * z / cellsZ));
                AddVertex(p, Vector3.UnitY, color, new Vector2((float)x / cellsX, (float)z / cellsZ));
            }
        }

        AddGridTriangles(start, cellsX, cellsZ);
        return this;
    }

    /// <summary>Adds every triangle of a mesh through <see cref="Matrix"/>; its colours are multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Color? tint = null)
    {
        Color k = tint ?? Color.White;
        int start = _positions.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var uv = mesh.Uv;
        for (int i = 0; i < v.Length; i++)
        {
            AddVertex(v[i], n.Length == v.Length ? n[i] : Vector3.UnitY, (c.Length == v.Length ? c[i] : Color.White) * k, uv.Length == v.Length ? uv[i] : default);
        }

        foreach (int i in mesh.Triangles)
        {
            _indices.Add(start + i);
        }

        return this;
    }

    /// <summary>Adds the triangles of a (cellsX+1)×(cellsZ+1) vertex grid laid out row by row from <paramref name="start"/>.</summary>
    public void AddGridTriangles(int start, int cellsX, int cellsZ)
    {
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int v0 = start + (z * row) + x;
                int v1 = v0 + row;
                int v2 = v1 + 1;
                int v3 = v0 + 1;
                AddTriangle(v0, v1, v2);
                AddTriangle(v0, v2, v3);
            }
        }
    }

    /// <summary>The merged mesh; logs an error when it exceeds the vertex limit (use <see cref="ToMeshes"/>).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        if (_positions.Count > Mesh.MaxVertices)
        {
            Log.Error("MeshBuilder: " + name + " has " + _positions.Count + " vertices, over the limit of " + Mesh.MaxVertices + "; build it with ToMeshes.");
        }

        return Make(name, _positions, _normals, _colors, _uv, _indices);
    }

    /// <summary>The merged geometry as one or more meshes of at most <paramref name="maxVertices"/> vertices each.</summary>
    public List<Mesh> ToMeshes(string name = "Mesh", int maxVertices = Mesh.MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, Mesh.MaxVertices);
        if (_positions.Count <= maxVertices)
        {
            return [ToMesh(name)];
        }

        var result = new List<Mesh>();
        var map = new Dictionary<int, int>();
        List<Vector3> p = [], n = [];
        List<Color> c = [];
        List<Vector2> uv = [];
        List<int> idx = [];
        for (int t = 0; t < _indices.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (!map.ContainsKey(_indices[t + k]))
                {
                    fresh++;
                }
            }

            if (p.Count + fresh > maxVertices)
            {
                result.Add(Make(name + " " + result.Count, p, n, c, uv, idx));
                map.Clear();
                p = [];
                n = [];
                c = [];
                uv = [];
                idx = [];
            }

            for (int k = 0; k < 3; k++)
            {
                int src = _indices[t + k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = p.Count;
                    map[src] = dst;
                    p.Add(_positions[src]);
                    n.Add(_normals[src]);
                    c.Add(_colors[src]);
                    uv.Add(_uv[src]);
                }

                idx.Add(dst);
            }
        }

        if (idx.Count > 0)
        {
            result.Add(Make(name + " " + result.Count, p, n, c, uv, idx));
        }

        return result;
    }

    /// <summary>Shortcut: one box mesh.</summary>
    public static Mesh Box(Vector3 size, Color color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).ToMesh("Box");

    public static Mesh Cylinder(float radius, float height, int segments, Color color) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments, color).ToMesh("Cylinder");

    public static Mesh Cone(float radius, float height, int segments, Color color) =>
        new MeshBuilder().AddCone(Vector3.Zero, radius, height, segments, color).ToMesh("Cone");

    public static Mesh Sphere(float radius, int segments, int rings, Color color) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings, color).ToMesh("Sphere");

    public static Mesh PlaneGrid(float sizeX, float sizeZ, int cellsX, int cellsZ, Color color) =>
        new MeshBuilder().AddPlaneGrid(Vector3.Zero, sizeX, sizeZ, cellsX, cellsZ, color).ToMesh("Plane");

    private void AddDisc(Vector3 center, float radius, int segments, Color color, bool up)
    {
        Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(center, n, color, new Vector2(0.5f, 0.5f));
        int first = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            AddVertex(center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), n, color, new Vector2(0.5f + (MathF.Cos(a) * 0.5f), 0.5f + (MathF.Sin(a) * 0.5f)));
        }

        for (int i = 0; i < segments; i++)
        {
            if (up)
            {
                AddTriangle(c, first + i + 1, first + i);
            }
            else
            {
                AddTriangle(c, first + i, first + i + 1);
            }
        }
    }

    private static Mesh Make(string name, List<Vector3> p, List<Vector3> n, List<Color> c, List<Vector2> uv, List<int> idx) => new(name)
    {
        Vertices = [.. p],
        Normals = [.. n],
        Colors = [.. c],
        Uv = [.. uv],
        Triangles = [.. idx],
    };
}
