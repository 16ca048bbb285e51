using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Triangle mesh data: vertices with optional normals, colours and uv, and a triangle index list. Triangles
/// face the side where cross(b − a, c − a) points. Every change bumps <see cref="Version"/>; the backend
/// re-uploads a mesh only when its version moved, so a mesh deformed once uploads once.
/// </summary>
public sealed class Mesh
{
    /// <summary>The GPU uses 16-bit indices: no mesh may have more vertices than this.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private Bounds _bounds;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Hint that the mesh changes at run time; the backend keeps its buffers updatable.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Bumped on every change of the mesh data.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped on every change but one that only moves vertices and turns normals in place (a dent): while it stands,
    /// the backend can send positions and normals alone.
    /// </summary>
    public int LayoutVersion { get; private set; }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Vertex positions. Assigning copies nothing: the mesh keeps the array; call <see cref="MarkChanged"/> after editing it in place.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            int n = _vertices.Length;
            _vertices = value ?? [];
            Changed(layout: _vertices.Length != n);
        }
    }

    /// <summary>Per-vertex normals; empty (or the wrong length) means the backend draws flat-lit from up.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            int n = _normals.Length;
            _normals = value ?? [];
            Changed(layout: _normals.Length != n);
        }
    }

    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Changed();
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Changed();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            Changed();
        }
    }

    /// <summary>The local-space box around the vertices, recomputed when vertices are assigned.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Call after editing an array in place (deformation): recomputes bounds and schedules a re-upload.</summary>
    public void MarkChanged() => Changed();

    /// <summary>Call after moving vertices and turning normals in place, nothing else: only those are sent again.</summary>
    public void MarkPositionsChanged() => Changed(layout: false);

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _colors = [];
        _uv = [];
        _triangles = [];
        Changed();
    }

    public void RecalculateBounds() => _bounds = Bounds.FromPoints(_vertices);

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i];
            int b = _triangles[i + 1];
            int c = _triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length)
            {
                continue;
            }

            Vector3 f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }

        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }

        Normals = n;
    }

    /// <summary>
    /// Checks what the GPU needs: at most <see cref="MaxVertices"/> vertices, whole triangles, indices in range,
    /// and attribute arrays that are empty or one per vertex. Returns null when valid, else the reason.
    /// </summary>
    public string? Validate()
    {
        if (_vertices.Length > MaxVertices)
        {
            return "has " + _vertices.Length + " vertices; the limit is " + MaxVertices;
        }

        if (_triangles.Length % 3 != 0)
        {
            return "has a triangle list whose length is not a multiple of 3";
        }

        foreach (int i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                return "has a triangle index " + i + " outside its " + _vertices.Length + " vertices";
            }
        }

        if ((_normals.Length != 0 && _normals.Length != _vertices.Length)
            || (_colors.Length != 0 && _colors.Length != _vertices.Length)
            || (_uv.Length != 0 && _uv.Length != _vertices.Length))
        {
            return "has normals, colours or uv not matching its vertex count";
        }

        return null;
    }

    public override string ToString() => Name + " (" + VertexCount + " vertices, " + TriangleCount + " triangles)";

    private void Changed(bool layout = true)
    {
        Version++;
        if (layout)
        {
            LayoutVersion++;
        }

        RecalculateBounds();
    }
}
