using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// A collider from mesh data in the object's local space. Convex: the hull of the vertices (fit for moving
/// bodies). Otherwise a triangle mesh (best on static scenery); each triangle collides on the side its normal
/// (b − a) × (c − a) points to.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private bool _convex;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            ShapeChanged();
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            ShapeChanged();
        }
    }

    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            ShapeChanged();
        }
    }

    /// <summary>Sets vertices and triangles in one go (one rebuild).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices ?? [];
        _triangles = triangles ?? [];
        ShapeChanged();
    }

    internal override void BuildShapes(in ShapeFrame frame)
    {
        if (_vertices.Length == 0)
        {
            return;
        }

        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = frame.ToBody(_vertices[i]);
        }

        if (_convex || _triangles.Length < 3)
        {
            if (points.Length >= 4)
            {
                frame.Add(new OwnedPointCloud(this, points));
            }

            return;
        }

        int count = _triangles.Length / 3 * 3;
        for (int i = 0; i < count; i++)
        {
            if ((uint)_triangles[i] >= (uint)points.Length)
            {
                Log.Error("MeshCollider on " + Name + ": triangle index " + _triangles[i] + " is out of range; collider left empty");
                return;
            }
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(points, _triangles.AsSpan(0, count), ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("MeshCollider on " + Name + ": " + e.Message);
            return;
        }

        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            frame.Add(new OwnedTriangle(this, mesh, i));
        }
    }
}
