using System.Numerics;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Splits a mesh's large triangles into a grid of smaller ones, so a panel can bend where something pushes it
/// instead of moving only at its corners. Small triangles are kept as they are; the shape does not change.
/// </summary>
public static class MeshSubdivision
{
    /// <summary>
    /// A copy of <paramref name="mesh"/> in which every triangle whose longest edge exceeds <paramref name="maxEdge"/>
    /// is cut into n × n pieces (n at most <paramref name="maxSplits"/>), its normals, colours and uv interpolated.
    /// Stops splitting once the vertex limit would be passed.
    /// </summary>
    public static Mesh Subdivide(Mesh mesh, float maxEdge, int maxSplits = 8)
    {
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var uv = mesh.Uv;
        bool hasN = nrm.Length == v.Length;
        bool hasC = col.Length == v.Length;
        bool hasT = uv.Length == v.Length;
        var ov = new List<Vector3>(v.Length * 4);
        var on = new List<Vector3>(hasN ? v.Length * 4 : 0);
        var oc = new List<Color>(hasC ? v.Length * 4 : 0);
        var ot = new List<Vector2>(hasT ? v.Length * 4 : 0);
        var tris = new List<int>(mesh.Triangles.Length * 4);
        var idx = mesh.Triangles;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            float longest = MathF.Max(Vector3.Distance(v[a], v[b]), MathF.Max(Vector3.Distance(v[b], v[c]), Vector3.Distance(v[c], v[a])));
            int n = maxEdge > 0f ? Math.Clamp((int)MathF.Ceiling(longest / maxEdge), 1, Math.Max(1, maxSplits)) : 1;
            if (ov.Count + ((n + 1) * (n + 2) / 2) > Mesh.MaxVertices)
            {
                n = 1;
            }

            int first = ov.Count;
            for (int i = 0; i <= n; i++)
            {
                for (int j = 0; j <= n - i; j++)
                {
                    float u = (float)i / n, w = (float)j / n, s = 1f - u - w;
                    ov.Add((v[a] * s) + (v[b] * u) + (v[c] * w));
                    if (hasN)
                    {
                        var q = (nrm[a] * s) + (nrm[b] * u) + (nrm[c] * w);
                        on.Add(q.LengthSquared() > 1e-12f ? Vector3.Normalize(q) : Vector3.UnitY);
                    }

                    if (hasC)
                    {
                        oc.Add(Lerp3(col[a], col[b], col[c], s, u, w));
                    }

                    if (hasT)
                    {
                        ot.Add((uv[a] * s) + (uv[b] * u) + (uv[c] * w));
                    }
                }
            }

            // Vertex (i, j) of the grid, rows of falling length.
            int At(int i, int j) => first + (i * (n + 1)) - (i * (i - 1) / 2) + j;
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n - i; j++)
                {
                    tris.Add(At(i, j));
                    tris.Add(At(i + 1, j));
                    tris.Add(At(i, j + 1));
                    if (j < n - i - 1)
                    {
                        tris.Add(At(i + 1, j));
                        tris.Add(At(i + 1, j + 1));
                        tris.Add(At(i, j + 1));
                    }
                }
            }
        }

        return new Mesh(mesh.Name)
        {
            IsDynamic = mesh.IsDynamic,
            Vertices = [.. ov],
            Normals = [.. on],
            Colors = [.. oc],
            Uv = [.. ot],
            Triangles = [.. tris],
        };
    }

    private static Color Lerp3(Color a, Color b, Color c, float s, float u, float w) =>
        new((a.R * s) + (b.R * u) + (c.R * w), (a.G * s) + (b.G * u) + (c.G * w), (a.B * s) + (b.B * u) + (c.B * w), (a.A * s) + (b.A * u) + (c.A * w));
}
