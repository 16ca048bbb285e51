using System.Numerics;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// A square grid of heights: (Resolution + 1)² samples spaced <see cref="CellSize"/> metres apart, the first at
/// <see cref="Origin"/> (its x and z; heights are absolute). Terrain meshes and the terrain collider read it.
/// </summary>
public sealed class Heightfield
{
    private readonly float[] _heights;

    public Heightfield(int resolution, float cellSize, Vector3 origin)
    {
        if (resolution < 1 || resolution > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(resolution), "A heightfield has 1 to 8192 cells a side.");
        }

        Resolution = resolution;
        CellSize = cellSize > 0f ? cellSize : throw new ArgumentOutOfRangeException(nameof(cellSize));
        Origin = origin;
        _heights = new float[(resolution + 1) * (resolution + 1)];
    }

    /// <summary>Cells along each side.</summary>
    public int Resolution { get; }

    public float CellSize { get; }

    public Vector3 Origin { get; }

    public float Size => Resolution * CellSize;

    public int SamplesPerSide => Resolution + 1;

    public float this[int x, int z]
    {
        get => _heights[(Math.Clamp(z, 0, Resolution) * SamplesPerSide) + Math.Clamp(x, 0, Resolution)];
        set => _heights[(z * SamplesPerSide) + x] = value;
    }

    /// <summary>Fills every sample from a function of its world x and z.</summary>
    public void Fill(Func<float, float, float> height) => FillRows(height, 0, SamplesPerSide);

    /// <summary>Fills <paramref name="count"/> rows of samples from row <paramref name="first"/> (along Z), so a big field can be filled across frames.</summary>
    public void FillRows(Func<float, float, float> height, int first, int count)
    {
        int end = Math.Min(SamplesPerSide, first + count);
        for (int z = Math.Max(0, first); z < end; z++)
        {
            for (int x = 0; x <= Resolution; x++)
            {
                _heights[(z * SamplesPerSide) + x] = height(Origin.X + (x * CellSize), Origin.Z + (z * CellSize));
            }
        }
    }

    public Vector3 PointAt(int x, int z) => new(Origin.X + (x * CellSize), this[x, z], Origin.Z + (z * CellSize));

    /// <summary>Height at a world x, z, interpolated over the triangle it falls in (as the mesh is split); clamped at the edges.</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        float fx = Math.Clamp((worldX - Origin.X) / CellSize, 0f, Resolution);
        float fz = Math.Clamp((worldZ - Origin.Z) / CellSize, 0f, Resolution);
        int x = Math.Min((int)fx, Resolution - 1);
        int z = Math.Min((int)fz, Resolution - 1);
        float tx = fx - x;
        float tz = fz - z;
        float h00 = this[x, z];
        float h10 = this[x + 1, z];
        float h01 = this[x, z + 1];
        float h11 = this[x + 1, z + 1];

        // Cells split along the diagonal from (x, z) to (x + 1, z + 1).
        return tz >= tx
            ? h00 + ((h11 - h01) * tx) + ((h01 - h00) * tz)
            : h00 + ((h10 - h00) * tx) + ((h11 - h10) * tz);
    }

    /// <summary>Unit surface normal at a sample, from its neighbours (so chunk edges match).</summary>
    public Vector3 NormalAt(int x, int z)
    {
        float dx = this[x + 1, z] - this[x - 1, z];
        float dz = this[x, z + 1] - this[x, z - 1];
        float sx = (Math.Min(x + 1, Resolution) - Math.Max(x - 1, 0)) * CellSize;
        float sz = (Math.Min(z + 1, Resolution) - Math.Max(z - 1, 0)) * CellSize;
        return Vector3.Normalize(new Vector3(-dx / sx, 1f, -dz / sz));
    }
}
