using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Turns a heightfield into square chunk meshes so the camera can cull the ground piece by piece. Each chunk
/// stays under the 16-bit vertex limit; neighbouring chunks share their edge heights and normals exactly.
/// </summary>
public static class TerrainMeshBuilder
{
    /// <summary>Largest chunk side in cells: (254 + 1)² = 65,025 vertices.</summary>
    public const int MaxChunkCells = 254;

    /// <summary>
    /// Builds the chunks. <paramref name="color"/> picks a vertex colour from the world position and normal
    /// (grass, dirt, rock, snow); vertex positions are in world space.
    /// </summary>
    public static List<TerrainChunk> Build(Heightfield field, int chunkCells, Func<Vector3, Vector3, Color> color) => [.. BuildChunks(field, chunkCells, color)];

    /// <summary>The same chunks one at a time, row by row, each built when it is asked for.</summary>
    public static IEnumerable<TerrainChunk> BuildChunks(Heightfield field, int chunkCells, Func<Vector3, Vector3, Color> color)
    {
        if (chunkCells > MaxChunkCells)
        {
            Log.Warning("TerrainMeshBuilder: chunks of " + chunkCells + " cells exceed the vertex limit; using " + MaxChunkCells + ".");
        }

        chunkCells = Math.Clamp(chunkCells, 1, MaxChunkCells);
        for (int cz = 0; cz < field.Resolution; cz += chunkCells)
        {
            for (int cx = 0; cx < field.Resolution; cx += chunkCells)
            {
                int nx = Math.Min(chunkCells, field.Resolution - cx);
                int nz = Math.Min(chunkCells, field.Resolution - cz);
                var b = new MeshBuilder();
                for (int z = 0; z <= nz; z++)
                {
                    for (int x = 0; x <= nx; x++)
                    {
                        Vector3 p = field.PointAt(cx + x, cz + z);
                        Vector3 n = field.NormalAt(cx + x, cz + z);
                        b.AddVertex(p, n, color(p, n), new Vector2(p.X / 8f, p.Z / 8f));
                    }
                }

                b.AddGridTriangles(0, nx, nz);
                yield return new TerrainChunk(b.ToMesh("Terrain " + cx + "," + cz), cx, cz, nx, nz);
            }
        }
    }
}
