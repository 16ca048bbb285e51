/*
 * Checks physics queries (rays, sphere casts and overlaps, in 3D and in the XY plane) against
 * layouts whose answers can be worked out by hand. Scene() stacks four colliders on the Y axis and
 * the ray tests that use it shoot down from y = 10, so a hit's distance is 10 minus the height of
 * the surface. The terrain tests build a height grid instead, and also step the world to see that
 * a box stays on top of it. The last test follows a body that is carried by a parent and then
 * released.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using Phys = TaigaHaul.Engine.Physics.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsFixture
{
    /// <summary>
    /// Top surfaces from the highest down: Hidden 8.5, Zone 6, Crate 2.5, Ground 0. Each of the
    /// upper three can be filtered out in its own way: Hidden by its layer, Zone by being a
    /// trigger, Crate by bit 9 of the mask. Moving or resizing one changes the distances expected
    /// in the tests below.
    /// </summary>
    private void Scene()
    {
        Ground();
        var crate = new SceneObject("Crate") { Layer = 9 };
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.AddComponent<BoxCollider>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        var z = zone.AddComponent<BoxCollider>();
        z.IsTrigger = true;
        z.Size = new Vector3(2);
        var hidden = new SceneObject("Hidden") { Layer = Layers.IgnoreRaycast };
        hidden.Transform.Position = new Vector3(0, 8, 0);
        hidden.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// Each row filters out one more collider, so the ray goes on to the next surface: Hidden at 10
    /// - 8.5 = 1.5, Zone at 10 - 6 = 4, Crate at 10 - 2.5 = 7.5, and Ground at 10 once bit 9 is
    /// cleared as well.
    /// </summary>
    [Theory]
    [InlineData(~0, QueryTriggerInteraction.Collide, "Hidden", 1.5f)]
    [InlineData(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Zone", 4f)]
    [InlineData(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Crate", 7.5f)]
    [InlineData(~(1 << 9) & Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Ground", 10f)]
    public void RaycastHonoursMasksAndTriggers(int mask, QueryTriggerInteraction triggers, string expected, float distance)
    {
        Scene();
        Assert.True(Phys.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 10 - distance, 0), hit.Point);
        Assert.True(hit.Normal.Y > 0.99f);
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirst()
    {
        Scene();
        var hits = Phys.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, ~0, QueryTriggerInteraction.Collide);
        Assert.Equal(["Hidden", "Zone", "Crate", "Ground"], hits.Select(h => h.Collider!.Name));
        Assert.Empty(Phys.RaycastAll(new Vector3(0, 10, 0), Vector3.UnitY, 100f));
    }

    /// <summary>The buffer form gives the same hits as the list, and a short buffer keeps the nearest.</summary>
    [Theory]
    [InlineData(8, 4)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void RaycastNonAllocFillsTheBufferNearestFirst(int buffer, int expected)
    {
        Scene();
        // Four colliders lie on the ray. A buffer of 8 has room left over, so only the first n
        // entries may be read; a buffer of 2 must hold Hidden and Zone; an empty one must give 0
        // without throwing.
        var hits = new RaycastHit[buffer];
        int n = Phys.RaycastNonAlloc(new Vector3(0, 10, 0), -Vector3.UnitY, hits, 100f, ~0, QueryTriggerInteraction.Collide);
        Assert.Equal(expected, n);
        Assert.Equal(new[] { "Hidden", "Zone", "Crate", "Ground" }.Take(expected), hits.Take(n).Select(h => h.Collider!.Name));
        Assert.Equal(0, Phys.RaycastNonAlloc(new Vector3(0, 10, 0), Vector3.UnitY, hits, 100f));
    }

    /// <summary>
    /// Zone's top is exactly 4 m below the origin, so the 4 m ray also shows that a hit at the very
    /// end of the segment counts.
    /// </summary>
    [Fact]
    public void RaycastNonAllocListsWhatTheSegmentReaches_AndNothingBeyondItsEnd()
    {
        Scene();
        // The list starts with a leftover entry without a collider. The call has to clear it
        // before filling, or the comparison below fails.
        var hits = new List<RaycastHit> { default };
        Phys.RaycastNonAlloc(new Vector3(0, 10, 0), -Vector3.UnitY, hits, 100f, ~0, QueryTriggerInteraction.Collide);
        // Both sides end up in distance order, but the list is sorted here first, so this test
        // does not pin the order in which the list form delivers its hits.
        Assert.Equal(Phys.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, ~0, QueryTriggerInteraction.Collide).Select(h => (h.Collider!.Name, h.Distance)), hits.OrderBy(h => h.Distance).Select(h => (h.Collider!.Name, h.Distance)));

        // Four metres down reaches the hidden box and the zone only; upwards nothing, and the list is cleared.
        Assert.Equal(2, Phys.RaycastNonAlloc(new Vector3(0, 10, 0), -Vector3.UnitY, hits, 4f, ~0, QueryTriggerInteraction.Collide));
        Assert.Equal(0, Phys.RaycastNonAlloc(new Vector3(0, 10, 0), Vector3.UnitY, hits, 100f));
        Assert.Empty(hits);
    }

    [Fact]
    public void SphereCastAndOverlapSphere()
    {
        Scene();
        // The cast starts with its centre level with Zone's lower face (y = 4), so triggers are
        // ignored to let it reach the crate.
        Assert.True(Phys.SphereCast(new Vector3(0.9f, 4f, 0), 0.5f, -Vector3.UnitY, out var hit, 10f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Crate", hit.Collider!.Name);

        // It meets the crate's top edge 0.4 m to the side: centre 0.3 m above the top, after 1.2 m.
        Assert.InRange(hit.Distance, 1.18f, 1.22f);
        // Crate's face is at z = 0.5. From z = 0.8 it is 0.3 m away, within the 0.5 m radius; from
        // z = 3 it is 2.5 m away.
        var near = Phys.OverlapSphere(new Vector3(0, 2, 0.8f), 0.5f);
        Assert.Equal(["Crate"], near.Select(c => c.Name));
        Assert.Empty(Phys.OverlapSphere(new Vector3(0, 2, 3f), 0.5f));
        // A 0.2 m sphere at the centre of the 2 m Zone touches none of its faces, so being wholly
        // inside must count as an overlap.
        Assert.Equal(["Zone"], Phys.OverlapSphere(new Vector3(0, 5, 0), 0.2f, ~0, QueryTriggerInteraction.Collide).Select(c => c.Name));
        Assert.Empty(Phys.OverlapSphere(new Vector3(0, 5, 0), 0.2f, ~0, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void TerrainIsHitFromAboveAndCarriesABox()
    {
        var o = new SceneObject("Terrain");
        var terrain = o.AddComponent<TerrainCollider>();
        // Rows run along Z (j) and columns along X (i). 11 samples over 10 m give 1 m cells, so
        // the surface is y = x / 2.
        var heights = new float[11 * 11];
        for (int j = 0; j < 11; j++)
        {
            for (int i = 0; i < 11; i++)
            {
                heights[(j * 11) + i] = i * 0.5f;
            }
        }

        terrain.SetHeights(heights, 11, 11, new Vector2(10, 10));

        // Grid-aligned rays land on shared edges; they must still hit.
        for (int i = 1; i < 10; i++)
        {
            Assert.True(Phys.Raycast(new Vector3(i, 20, 5), -Vector3.UnitY, out var hit), "ray at x=" + i);
            Assert.Equal(i * 0.5f, hit.Point.Y, 2);
            Assert.Equal(i * 0.5f, terrain.SampleHeight(new Vector3(i, 0, 5)), 3);
        }

        var rb = DynamicBox(new Vector3(5, 4, 5));
        Steps(100);
        float above = rb.Transform.Position.Y - terrain.SampleHeight(rb.Transform.Position);
        Assert.True(above > 0.4f, "on the terrain, not through it: " + rb.Transform.Position + ", " + above + " m above");
    }

    [Fact]
    public void ATerrainOfSeveralMeshBands_IsWholeAcrossTheSeams()
    {
        // 80 rows of 1 m cells, falling 0.9 m per metre along Z (steeper than a box's friction holds): several meshes of TerrainCollider.RowsPerMesh rows.
        const int n = 81;
        var terrain = new SceneObject("Terrain").AddComponent<TerrainCollider>();
        var heights = new float[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                // With n = 81 the surface is y = (80 - z) * 0.9, for example 43.2 at z = 32.
                heights[(j * n) + i] = (n - 1 - j) * 0.9f;
            }
        }

        terrain.SetHeights(heights, n, n, new Vector2(n - 1, n - 1));
        // On the seams, either side of them and between them.
        foreach (float z in new[] { 31.5f, 32f, 32.5f, 48.25f, 63.75f, 64f, 64.5f })
        {
            Assert.True(Phys.Raycast(new Vector3(40.3f, 50, z), -Vector3.UnitY, out var hit), "ray at z=" + z);
            Assert.Equal((n - 1 - z) * 0.9f, hit.Point.Y, 2);
        }

        // A box sliding down the slope crosses both seams on the ground.
        var rb = DynamicBox(new Vector3(40.3f, ((n - 1 - 26f) * 0.9f) + 1f, 26f));
        // The smallest clearance is kept from each step, because a box that dips into a seam could
        // be back on the surface by the end. The loop stops at z = 70, before the terrain ends at
        // z = 80.
        float lowest = float.MaxValue;
        for (int i = 0; i < 400 && rb.Transform.Position.Z < 70f; i++)
        {
            Steps(1);
            lowest = MathF.Min(lowest, rb.Transform.Position.Y - terrain.SampleHeight(rb.Transform.Position));
        }

        Assert.True(rb.Transform.Position.Z > 66f, "slid past the second seam: " + rb.Transform.Position);
        Assert.True(lowest > 0.3f, "never sank into the ground: lowest " + lowest + " m above it");
    }

    [Fact]
    public void CircleOverlapAndRayInTheXYPlane()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 1);
        // The wall's near face is at x = 4.5. The circle at x = 4 is 0.5 m from it, within its 0.6
        // m radius; the one at x = 3 is 1.5 m away.
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(4, 1), 0.6f));
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(3, 1), 0.6f));
    }

    [Fact]
    public void ParentedBodiesFollowTheirCarrier()
    {
        var head = new SceneObject("Head");
        head.Transform.Position = new Vector3(0, 5, 0);
        var log = DynamicBox(new Vector3(0, 4, 0), name: "Log");
        // Parenting keeps the world position, so Log sits at (0, -1, 0) relative to Head and must
        // reach (3, 4, 0) when Head moves to (3, 5, 0).
        log.Transform.SetParent(head.Transform);
        log.IsKinematic = true;
        Steps(2);
        head.Transform.Position = new Vector3(3, 5, 0);
        Steps(2);
        Assert.Equal(new Vector3(3, 4, 0), log.Transform.Position);
        Assert.True(Vector3.Distance(log.Position, new Vector3(3, 4, 0)) < 1e-3f, "the body went along: " + log.Position);

        // Released: dynamic again under a new parent, it falls from where it was carried to.
        var container = new SceneObject("Trees");
        log.Transform.SetParent(container.Transform);
        log.IsKinematic = false;
        // Half a second of free fall is about 1.2 m, which takes Log from y = 4 to about 2.8.
        Steps(25);
        Assert.Equal(3f, log.Transform.Position.X, 2);
        Assert.True(log.Transform.Position.Y < 3.5f);
    }
}
