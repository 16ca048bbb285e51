using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Height-field ground: a grid of <see cref="SamplesX"/> × <see cref="SamplesZ"/> heights in metres (row by row
/// along X, rows along Z) spread over <see cref="Size"/> (X and Z) from the object's origin towards +X and +Z.
/// Built as a triangle mesh whose upper side collides.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[] _heights = [];
    private int _samplesX;
    private int _samplesZ;
    private Vector2 _size = new(100f, 100f);

    public float[] Heights
    {
        get => _heights;
        set
        {
            _heights = value ?? [];
            ShapeChanged();
        }
    }

    public int SamplesX
    {
        get => _samplesX;
        set
        {
            _samplesX = Math.Max(0, value);
            ShapeChanged();
        }
    }

    public int SamplesZ
    {
        get => _samplesZ;
        set
        {
            _samplesZ = Math.Max(0, value);
            ShapeChanged();
        }
    }

    /// <summary>Extent of the grid along local X (Vector2.X) and local Z (Vector2.Y), in metres.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = Vector2.Abs(value);
            ShapeChanged();
        }
    }

    /// <summary>Sets the whole grid in one go (one rebuild).</summary>
    public void SetHeights(float[] heights, int samplesX, int samplesZ, Vector2 size)
    {
        _heights = heights ?? [];
        _samplesX = samplesX;
        _samplesZ = samplesZ;
        _size = Vector2.Abs(size);
        ShapeChanged();
    }

    /// <summary>Ground height (world Y) under a world point, interpolated on the triangles; NaN outside the grid.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (!IsValid)
        {
            return float.NaN;
        }

        Vector3 local = Transform.InverseTransformPoint(worldPoint);
        float dx = _size.X / (_samplesX - 1);
        float dz = _size.Y / (_samplesZ - 1);
        float fx = local.X / dx;
        float fz = local.Z / dz;
        if (fx < 0f || fz < 0f || fx > _samplesX - 1 || fz > _samplesZ - 1)
        {
            return float.NaN;
        }

        int i = Math.Min((int)fx, _samplesX - 2);
        int j = Math.Min((int)fz, _samplesZ - 2);
        float u = fx - i;
        float v = fz - j;
        float h00 = H(i, j);
        float h10 = H(i + 1, j);
        float h01 = H(i, j + 1);
        float h11 = H(i + 1, j + 1);

        // Same split as the collision triangles: (00, 01, 10) and (10, 01, 11).
        float h = u + v <= 1f ? h00 + ((h10 - h00) * u) + ((h01 - h00) * v) : h11 + ((h01 - h11) * (1f - u)) + ((h10 - h11) * (1f - v));
        return Transform.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
    }

    private bool IsValid => _samplesX >= 2 && _samplesZ >= 2 && _heights.Length >= _samplesX * _samplesZ;

    private float H(int i, int j) => _heights[(j * _samplesX) + i];

    internal override void BuildShapes(in ShapeFrame frame)
    {
        foreach (var _ in BuildShapesInParts(frame))
        {
        }
    }

    /// <summary>
    /// Rows of cells in one of the collider's meshes. Jitter builds a mesh's vertex and neighbour tables in one go
    /// (about 0.15 s for the whole map in one mesh); the neighbours are only read by an edge filter we do not use,
    /// so a mesh per band collides as one mesh would.
    /// </summary>
    internal const int RowsPerMesh = 32;

    /// <summary>A band of rows at a time: its mesh first, then its triangles a row of cells at a time.</summary>
    internal override IEnumerable<int> BuildShapesInParts(ShapeFrame frame)
    {
        if (!IsValid)
        {
            yield break;
        }

        float dx = _size.X / (_samplesX - 1);
        float dz = _size.Y / (_samplesZ - 1);
        int perRow = 2 * (_samplesX - 1);
        for (int j0 = 0; j0 < _samplesZ - 1; j0 += RowsPerMesh)
        {
            int rows = Math.Min(RowsPerMesh, _samplesZ - 1 - j0);
            var points = new JVector[_samplesX * (rows + 1)];
            for (int j = 0; j <= rows; j++)
            {
                for (int i = 0; i < _samplesX; i++)
                {
                    points[(j * _samplesX) + i] = frame.ToBody(new Vector3(i * dx, H(i, j0 + j), (j0 + j) * dz));
                }
            }

            var indices = new int[(_samplesX - 1) * rows * 6];
            int k = 0;
            for (int j = 0; j < rows; j++)
            {
                for (int i = 0; i < _samplesX - 1; i++)
                {
                    int p00 = (j * _samplesX) + i;
                    int p10 = p00 + 1;
                    int p01 = p00 + _samplesX;
                    int p11 = p01 + 1;
                    indices[k++] = p00;
                    indices[k++] = p01;
                    indices[k++] = p10;
                    indices[k++] = p10;
                    indices[k++] = p01;
                    indices[k++] = p11;
                }
            }

            var mesh = new TriangleMesh(points, indices, ignoreDegenerated: true);
            yield return 0;

            // Degenerate triangles are dropped, so rows are counted off the mesh's own triangle list.
            for (int t = 0; t < mesh.Indices.Length; t++)
            {
                frame.Add(new OwnedTriangle(this, mesh, t));
                if ((t + 1) % perRow == 0)
                {
                    yield return perRow;
                }
            }
        }
    }
}
