/*
 * Runs the dent passes by hand on a mesh of three vertices and checks how far each one gives way.
 * Build makes the mesh, its Deformable and one Deformer; Passes then repeats the method that fits
 * the component's normal mode. Intact holds the wear per vertex, from 1 for untouched to 0 for
 * fully pushed in. The list of deformers is static, so after a second Build in a test only the
 * newest point acts.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

/// <summary>Mesh dents: vertices worn in near a deformer point, pushed along their normals or away from the point.</summary>
public sealed class DeformableTests : SceneTest
{
    /// <summary>
    /// The corners are 10 units apart, so a point close to the first stays out of reach of the
    /// other two.
    /// </summary>
    private static readonly Vector3[] Triangle = [new(0f, 0f, 0f), new(10f, 0f, 0f), new(0f, 10f, 0f)];

    private (Deformable Dents, Deformer Point) Build(bool normals = true, float spacing = 0f)
    {
        RunFrames(1);
        var mesh = new Mesh("Panel")
        {
            Vertices = [.. Triangle],
            Normals = normals ? [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ] : [],
            Colors = [Color.White, Color.White, Color.White],
            Triangles = [0, 1, 2],
        };
        var obj = new SceneObject("Panel");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var dents = obj.AddComponent<Deformable>();
        // Called directly so the working mesh exists at once. It must be a separate mesh, or the
        // dents would go into the source.
        dents.Init();
        var point = new SceneObject("Point").AddComponent<Deformer>();
        point.Spacing = spacing;
        Deformable._deformers.Clear();
        Deformable._deformers.Add(point);
        Assert.NotSame(mesh, dents.WorkingMesh);
        return (dents, point);
    }

    private static void Passes(Deformable d, int n)
    {
        for (int k = 0; k < n; k++)
        {
            if (d._useDynamicNormal)
            {
                d.DeformByDynamicNormal(d.WorkingMesh!.Vertices);
            }
            else
            {
                d.DisplaceByMeshNormal(d.WorkingMesh!.Vertices, d.WorkingMesh.Normals);
            }
        }
    }

    [Fact]
    public void AFullyPushedVertex_StaysOneUnitIn_AndTheOthersAreLeftAlone()
    {
        // A vertex worn in moves away from the point; with the point's reach raised it goes the whole way.
        var (dents, point) = Build();
        dents.viewDistance = 3f;
        point.Transform.Position = new Vector3(0f, 0f, 0.2f);
        Passes(dents, 80);
        Assert.Equal(0f, dents.Intact[0]);
        // Wear is complete, so the vertex has moved one full unit. The mesh normal is +Z and the
        // point lies on that side, so the dent goes to -Z.
        Assert.Equal(new Vector3(0f, 0f, -1f), dents.WorkingMesh!.Vertices[0]);
        Assert.Equal(1f, dents.Intact[1]);
        Assert.Equal(Triangle[1], dents.WorkingMesh.Vertices[1]);
    }

    [Fact]
    public void WithRestore_ADentSpringsBackWhileThePointHangsNearby_WithoutItStays()
    {
        var (dents, point) = Build();
        point.Transform.Position = new Vector3(0f, 0f, 0.2f);
        Passes(dents, 80);
        // At 2.5 the point no longer presses but is still within the reach of 4, and that is where
        // restoring happens.
        point.Transform.Position = new Vector3(0f, 0f, 2.5f);
        Passes(dents, 80);
        Assert.Equal(1f, dents.Intact[0]);
        Assert.Equal(Vector3.Zero, dents.WorkingMesh!.Vertices[0]);

        var (kept, keptPoint) = Build();
        kept._restore = false;
        keptPoint.Transform.Position = new Vector3(0f, 0f, 0.2f);
        // Ten passes leave the vertex only partly worn, so a change in either direction would show
        // afterwards.
        Passes(kept, 10);
        float worn = kept.Intact[0];
        Assert.InRange(worn, 0.01f, 0.99f);
        keptPoint.Transform.Position = new Vector3(0f, 0f, 2.5f);
        Passes(kept, 80);
        Assert.Equal(worn, kept.Intact[0]);
    }

    /// <summary>
    /// Spacing is taken off the distance before comparing with 4: 4.5 - 0.5 = 4 still counts, 4.51
    /// - 0.5 = 4.01 does not.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, true)]
    [InlineData(4.01f, 0f, false)]
    [InlineData(4.5f, 0.5f, true)]
    [InlineData(4.51f, 0.5f, false)]
    public void AVertexIsAffected_UpToTheMinimumDistanceAfterSpacing(float distance, float spacing, bool affected)
    {
        var (dents, point) = Build(spacing: spacing);
        point.Transform.Position = new Vector3(-distance, 0f, 0f);
        Assert.Equal(affected, dents.DisplaceByMeshNormal(dents.WorkingMesh!.Vertices, dents.WorkingMesh.Normals));
    }

    [Fact]
    public void WithoutNormals_TheMeshGivesWayFromTheNearestPoint_WhateverTheNormalSign_UnlessADirectionIsSet()
    {
        var (dents, point) = Build(normals: false);
        Assert.True(dents._useDynamicNormal);
        // Setting the sign must make no difference here: the point is at x = -0.3, so the vertex
        // is pushed to +X, away from it.
        dents._fixedNormalDir = 1f;
        dents.viewDistance = 3f;
        point.Transform.Position = new Vector3(-0.3f, 0f, 0f);
        Passes(dents, 80);
        Assert.Equal(new Vector3(1f, 0f, 0f), dents.WorkingMesh!.Vertices[0]);

        var (fixedDir, fixedPoint) = Build(normals: false);
        // The point is where it was in the first half, yet the vertex goes down -Y, because a set
        // direction wins over the one from the point.
        fixedDir._dynamicNormal = new Vector3(0f, -1f, 0f);
        fixedDir.viewDistance = 3f;
        fixedPoint.Transform.Position = new Vector3(-0.3f, 0f, 0f);
        Passes(fixedDir, 80);
        Assert.Equal(new Vector3(0f, -1f, 0f), fixedDir.WorkingMesh!.Vertices[0]);
    }
}
