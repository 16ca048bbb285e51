/*
 * Checks mesh data and the code that builds it: bounds, validation, winding, normals, merging,
 * splitting at the vertex limit and terrain chunks. Meshes are made by hand, by MeshBuilder or by
 * TerrainMeshBuilder, and their arrays are then read directly, three indices to a triangle.
 * Cross(b - a, c - a) gives the side a triangle faces, and several tests rely on that one winding
 * rule. No scene or host is needed, but the terrain test reads the shared log, so the class runs
 * in the process-wide collection.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Tests.Rendering;

[Collection(ProcessWideCollection.Name)]
public class MeshTests
{
    [Fact]
    public void Bounds_FollowVerticesAndInPlaceEdits()
    {
        var m = new Mesh { Vertices = [new(-1, 0, 2), new(3, 5, -4), new(0, -2, 0)] };
        Assert.Equal(new Vector3(-1, -2, -4), m.Bounds.Min);
        Assert.Equal(new Vector3(3, 5, 2), m.Bounds.Max);

        int version = m.Version;
        m.Vertices[0] = new Vector3(-10, 0, 0);
        // Writing to an array element does not pass through the mesh, so the version cannot move
        // until MarkChanged is called. That call also makes Bounds follow the edit, although it
        // was already read above.
        Assert.Equal(version, m.Version);
        m.MarkChanged();
        Assert.True(m.Version > version, "an in-place edit must be announced to be re-uploaded");
        Assert.Equal(-10f, m.Bounds.Min.X);
    }

    [Fact]
    public void Validate_RejectsWhatTheGpuCannotDraw()
    {
        // Validate returns null for a mesh that can be drawn and otherwise a message naming the
        // problem.
        Assert.Null(MeshBuilder.Box(Vector3.One, Color.White).Validate());
        Assert.Contains("limit", new Mesh { Vertices = new Vector3[Mesh.MaxVertices + 1] }.Validate());
        // Three vertices allow the indices 0 to 2, so 3 is the first one out of range.
        Assert.Contains("outside", new Mesh { Vertices = new Vector3[3], Triangles = [0, 1, 3] }.Validate());
        Assert.Contains("multiple of 3", new Mesh { Vertices = new Vector3[3], Triangles = [0, 1] }.Validate());
        Assert.Contains("vertex count", new Mesh { Vertices = new Vector3[3], Triangles = [0, 1, 2], Colors = new Color[2] }.Validate());
    }

    [Fact]
    public void TransformedBounds_ContainEveryTransformedCorner()
    {
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        // System.Numerics applies the factors from left to right: scale, then turn, then move.
        var m = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(5, -3, 8);
        var t = b.Transformed(m);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose min or max for each axis. For example, i = 5 (binary
            // 101) takes max X, min Y and max Z.
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = Vector3.Transform(corner, m);
            // The corner is moved 0.001 towards the centre, so rounding on a face of the box does
            // not fail the check.
            Assert.True(t.Contains(p + (Vector3.Normalize(t.Center - p) * 1e-3f)), "corner " + p + " outside " + t);
        }
    }

    public static TheoryData<string, Mesh> Primitives => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 1, 3), Color.White) },
        { "cylinder", MeshBuilder.Cylinder(1f, 2f, 8, Color.White) },
        { "cone", MeshBuilder.Cone(1f, 2f, 7, Color.White) },
        { "sphere", MeshBuilder.Sphere(1f, 8, 6, Color.White) },
    };

    /// <summary>Back faces are culled: every triangle of a closed primitive must face away from its centre.</summary>
    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitiveTriangles_FaceOutwards(string name, Mesh mesh)
    {
        Vector3 center = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The shapes are convex, so the line from the centre to the middle of a triangle leads
            // outwards. A positive dot product means that the triangle faces the same way.
            Assert.True(Vector3.Dot(n, ((a + b + c) / 3f) - center) > 0f, name + " triangle " + (i / 3) + " faces inwards");
        }
    }

    [Fact]
    public void RecalculateNormals_PointOutOfAQuadOnTheWindingSide()
    {
        // For the first triangle b - a is (0, 0, 1) and c - a is (1, 0, 1), whose cross product is
        // (0, 1, 0): the quad faces up.
        var m = new Mesh { Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Y, 5));
    }

    [Fact]
    public void Merge_TransformsVerticesAndTintsColours()
    {
        var box = MeshBuilder.Box(Vector3.One, new Color(1, 1, 1));
        var b = new MeshBuilder();
        b.At(new Vector3(10, 0, 0));
        b.AddMesh(box, new Color(0.5f, 0.25f, 1f));
        b.At(new Vector3(-10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        b.AddMesh(box);
        var merged = b.ToMesh();
        Assert.Equal(box.VertexCount * 2, merged.VertexCount);
        Assert.Equal(box.TriangleCount * 2, merged.TriangleCount);
        // The first box is 1 wide and centred at x = 10, so it ends at 10.5. The second sits
        // around -10 and cannot move that maximum.
        Assert.Equal(10.5f, merged.Bounds.Max.X, 4);
        // The box is white, so multiplying by the tint leaves the tint itself. Index 0 belongs to
        // the tinted box because it was added first.
        Assert.Equal(new Color(0.5f, 0.25f, 1f), merged.Colors[0]);
        Assert.Null(merged.Validate());
    }

    [Fact]
    public void ToMeshes_SplitsPastTheVertexLimitKeepingEveryTriangle()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++)
        {
            b.At(new Vector3(i * 2f, 0, 0));
            b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        }

        // Makes sure the input really exceeds one mesh; otherwise the split would not be tested at
        // all.
        Assert.True(b.VertexCount > Mesh.MaxVertices);
        var parts = b.ToMeshes("many boxes");
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.Null(p.Validate()));
        Assert.Equal(b.TriangleCount, parts.Sum(p => p.TriangleCount));
    }

    [Fact]
    public void Heightfield_TerrainChunksStayUnderTheLimitAndMeetExactly()
    {
        var field = new Heightfield(300, 2f, new Vector3(-300, 0, -300));
        field.Fill((x, z) => (MathF.Sin(x / 17f) * 6f) + (MathF.Cos(z / 11f) * 4f));
        // The field is 300 cells wide, so one chunk of the requested size would hold 301 * 301 =
        // 90601 vertices. The builder logs a warning and makes smaller chunks instead, and the
        // triangles must still add up to two per cell.
        var chunks = TerrainMeshBuilder.Build(field, 400, (_, _) => Color.White);
        Assert.True(Log.Contains("exceed the vertex limit", LogLevel.Warning));
        Assert.All(chunks, c => Assert.True(c.Mesh.VertexCount <= Mesh.MaxVertices, c.Mesh.Name + " has " + c.Mesh.VertexCount));
        Assert.Equal(300 * 300 * 2, chunks.Sum(c => c.Mesh.TriangleCount));

        // Vertices on a shared edge carry the same position and normal in both chunks, so no seams show.
        var first = chunks[0];
        var second = chunks[1];
        // A row of n cells has n + 1 vertices, and vertex (x, z) is at z * (n + 1) + x. The last
        // column of the first chunk is compared with column 0 of the second, and the loop includes
        // CellsZ for the same extra vertex.
        int edge = first.CellsX;
        int rowA = first.CellsX + 1;
        int rowB = second.CellsX + 1;
        Assert.Equal(first.CellX + first.CellsX, second.CellX);
        for (int z = 0; z <= first.CellsZ; z++)
        {
            Assert.Equal(first.Mesh.Vertices[(z * rowA) + edge], second.Mesh.Vertices[z * rowB]);
            Assert.Equal(first.Mesh.Normals[(z * rowA) + edge], second.Mesh.Normals[z * rowB]);
        }
    }

    [Theory]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.75f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    public void Heightfield_SampleHeightLiesOnTheMeshTriangle(float tx, float tz)
    {
        // The four corners do not lie on one plane, so the choice of diagonal matters. At the
        // middle of the cell the diagonal from 0 to 2 gives 1, while the one from 4 to 8 gives 6.
        // The sampler must choose the same diagonal as the mesh.
        var field = new Heightfield(2, 1f, Vector3.Zero);
        field[0, 0] = 0;
        field[1, 0] = 4;
        field[0, 1] = 8;
        field[1, 1] = 2;
        var mesh = TerrainMeshBuilder.Build(field, 8, (_, _) => Color.White)[0].Mesh;
        float h = field.SampleHeight(tx, tz);

        // The point lies on the plane of the mesh triangle that contains it.
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        bool found = false;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            var p = new Vector3(tx, h, tz);
            // A point on a shared edge counts as inside both triangles, and its height must then
            // fit both planes.
            if (Inside2D(new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z), new(tx, tz)))
            {
                Assert.Equal(0f, Vector3.Dot(n, p - a), 4);
                found = true;
            }
        }

        // Without this the test would pass when no triangle contained the point.
        Assert.True(found);
    }

    /// <summary>
    /// Each cross product tells on which side of an edge p lies; p is outside only if the signs
    /// differ, so either winding works. For (0,0), (0,1), (1,1) the point (0.25, 0.75) gives -0.25,
    /// -0.25, -0.5 and is inside, while (0.75, 0.25) gives -0.75, -0.75, 0.5 and is outside. Values
    /// within 1e-6 of zero count as on the edge.
    /// </summary>
    private static bool Inside2D(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 w) => ((u.X - o.X) * (w.Y - o.Y)) - ((u.Y - o.Y) * (w.X - o.X));
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < -1e-6f || d2 < -1e-6f || d3 < -1e-6f;
        bool pos = d1 > 1e-6f || d2 > 1e-6f || d3 > 1e-6f;
        return !(neg && pos);
    }
}
