/*
 * Checks that cutting large triangles into smaller ones changes their count but not the surface's
 * area, facing, outline, normals or colour blend.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Tests.Rendering;

public sealed class MeshSubdivisionTests
{
    /// <summary>
    /// Each triangle is cut n times per side into n * n pieces, n being the longest edge over
    /// maxEdge, rounded up and capped by maxSplits. For 0.5 that is 2.83 / 0.5, so 6 and 2 * 36 =
    /// 72 triangles; for 0.1 the cap of 4 gives 2 * 16 = 32.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6, 72)]
    [InlineData(10f, 1, 2)]
    [InlineData(0.1f, 4, 32)]
    public void LargeTrianglesAreCutIntoAGrid_TheShapeStays(float maxEdge, int maxSplits, int triangles)
    {
        // A 2 x 2 m square facing up, in two triangles (the diagonal is 2.83 m long).
        var quad = new Mesh("quad")
        {
            Vertices = [new(-1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, -1f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Colors = [Color.Red, Color.Red, Color.Blue, Color.Blue],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var cut = MeshSubdivision.Subdivide(quad, maxEdge, maxSplits);
        Assert.Null(cut.Validate());
        Assert.Equal(triangles, cut.TriangleCount);
        float area = 0f;
        var t = cut.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product points to the side the triangle faces, and its length is twice the
            // area.
            var f = Vector3.Cross(cut.Vertices[t[i + 1]] - cut.Vertices[t[i]], cut.Vertices[t[i + 2]] - cut.Vertices[t[i]]);
            Assert.True(f.Y > 0f, "every piece faces up, as the square did");
            area += f.Length() * 0.5f;
        }

        Assert.Equal(4f, area, 3);
        Assert.True(Vector3.Distance(quad.Bounds.Min, cut.Bounds.Min) < 1e-5f && Vector3.Distance(quad.Bounds.Max, cut.Bounds.Max) < 1e-5f, "the outline stays");
        Assert.All(cut.Normals, q => Assert.Equal(Vector3.UnitY, q));
        // Red and blue add up to 1 at the corners, so a linear blend keeps that sum in between.
        Assert.All(cut.Colors, c => Assert.InRange(c.R + c.B, 0.999f, 1.001f));
    }
}
