/*
 * Tests building static collision shapes ahead of time, in limited batches, while a staged scene
 * load is still running. A scene's build iterator does one batch between yields, and the host's
 * steps drive that iterator until the scene wakes. The tests count shapes and bodies around the
 * load and cast rays to see when the geometry becomes reachable. They also cover geometry moved
 * before waking, a load that is replaced and a whole scene prepared at once.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using Phys = TaigaHaul.Engine.Physics.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

/// <summary>A static collider put into the world in batches while its scene is built, before the scene wakes.</summary>
public sealed class PreparedStaticTests : PhysicsFixture
{
    /// <summary>
    /// At 40 shapes a batch, the 200 triangles of the slope need at least five stages.
    /// </summary>
    private const int Batch = 40;

    /// <summary>A 10 × 10 m slope rising 0.5 m per metre along X: 200 triangles.</summary>
    private static TerrainCollider Slope()
    {
        var terrain = new SceneObject("Terrain").AddComponent<TerrainCollider>();
        // 11 samples a side bound 10 × 10 cells of two triangles each. Rows run along j, and
        // height depends only on i, so the surface at x = 4 is 2 m high.
        var heights = new float[11 * 11];
        for (int j = 0; j < 11; j++)
        {
            for (int i = 0; i < 11; i++)
            {
                heights[(j * 11) + i] = i * 0.5f;
            }
        }

        terrain.SetHeights(heights, 11, 11, new Vector2(10, 10));
        return terrain;
    }

    [Theory]
    [InlineData(false, 0f, 9311)]
    [InlineData(true, 1f, 9312)]
    public void ATerrainPreparedInBatches_WakesAsTheSameTerrain_AndIsBuiltAfreshIfMovedMeanwhile(bool moveBeforeWaking, float lift, int buildIndex)
    {
        var seenBeforeWaking = new List<bool>();
        IEnumerable<float> Build(Scene scene)
        {
            var terrain = Slope();
            // The call returns false while work remains, and each yield hands control back to the
            // host so that one frame carries one batch.
            while (!Phys.PrepareStatic(terrain, Batch))
            {
                // Half-built terrain must not be hit; these answers are collected here and checked
                // after the load.
                seenBeforeWaking.Add(Phys.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out _));
                yield return 0.5f;
            }

            if (moveBeforeWaking)
            {
                // The shapes were prepared for the old position, so this move makes them out of
                // date just before the scene wakes.
                terrain.Transform.Position = new Vector3(0, lift, 0);
            }
        }

        string name = "prepared-static-" + buildIndex;
        SceneManager.Register(name, buildIndex, Build);
        int bodies = World.JitterBodyCount;
        var op = SceneManager.LoadScene(name)!;
        var added = new List<long>();
        long before = World.ShapesAdded;
        // The cap of 50 steps turns a load that never finishes into a failed assertion instead of
        // an endless loop.
        while (!op.IsDone && added.Count < 50)
        {
            Host.Step();
            // Records the shapes added in this step alone. The last entry is therefore the cost of
            // the step in which the scene woke.
            added.Add(World.ShapesAdded - before);
            before = World.ShapesAdded;
        }

        Assert.True(op.IsDone);
        Assert.True(seenBeforeWaking.Count >= 200 / Batch, "prepared over " + seenBeforeWaking.Count + " stages");
        Assert.DoesNotContain(true, seenBeforeWaking);
        Assert.All(added.SkipLast(1), n => Assert.InRange(n, 0, Batch));

        // Unchanged, it takes the prepared shapes as they are; moved, it is built again where it now stands.
        Assert.Equal(moveBeforeWaking ? 200 : 0, added[^1]);
        Assert.Equal(bodies + 1, World.JitterBodyCount);

        for (int i = 1; i < 10; i++)
        {
            Assert.True(Phys.Raycast(new Vector3(i, 20, 5), -Vector3.UnitY, out var hit), "ray at x=" + i);
            // At x = 5 the surface is at 2.5 m, or 3.5 m when lifted, so shapes left at the old
            // position would fail here.
            Assert.Equal((i * 0.5f) + lift, hit.Point.Y, 2);
        }

        var rb = DynamicBox(new Vector3(5, 4 + lift, 5));
        var seen = rb.SceneObject.AddComponent<Recorder>();
        Steps(100);
        Assert.Contains("Terrain", seen.Summary("CEnter"));
        var terrainNow = SceneObject.FindObjectOfType<TerrainCollider>()!;
        // The box may slide down the slope, so its height is compared with the terrain beneath
        // where it ended up. Lying flat on this slope, its centre is about 0.56 m above the
        // surface.
        float above = rb.Transform.Position.Y - terrainNow.SampleHeight(rb.Transform.Position);
        Assert.True(above > 0.4f, "on the terrain, not through it: " + rb.Transform.Position + ", " + above + " m above");
    }

    [Fact]
    public void AScenePreparedButReplacedBeforeWaking_LeavesNothingInTheWorld()
    {
        IEnumerable<float> Build(Scene scene)
        {
            var terrain = Slope();
            while (!Phys.PrepareStatic(terrain, Batch))
            {
                yield return 0.5f;
            }

            // One more stage after preparing keeps the scene unwoken, so the second load can
            // replace it at that point.
            yield return 0.9f;
        }

        SceneManager.Register("prepared-static-replaced", 9313, Build);
        SceneManager.Register("prepared-static-empty", 9314, _ => { });
        int bodies = World.JitterBodyCount;
        SceneManager.LoadScene("prepared-static-replaced");
        RunFrames(4);
        Assert.True(World.JitterBodyCount == bodies + 1, "the terrain is being prepared");
        var op = SceneManager.LoadScene("prepared-static-empty")!;
        RunFrames(2);
        Assert.True(op.IsDone);
        Assert.False(Phys.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out _));
        // The half-loaded scene's body has to be removed as well as hidden from rays.
        Assert.Equal(bodies, World.JitterBodyCount);
    }

    [Theory]
    [InlineData(true, 9315)]
    [InlineData(false, 9316)]
    public void TheStaticsOfAStagedScene_ArePreparedBeforeItWakes_AndAsleepInItsFirstStep(bool prepare, int buildIndex)
    {
        int bodies = World.JitterBodyCount;
        int stages = 0;
        // Starts at -1 so that a build which never reached its end matches neither expected count.
        int preparedBeforeWaking = -1;
        IEnumerable<float> Build(Scene scene)
        {
            Ground();
            for (int i = 0; i < 30; i++)
            {
                new SceneObject("Post " + i) { Transform = { Position = new Vector3(i * 3, 1, 5) } }.AddComponent<BoxCollider>();
            }

            var hidden = new SceneObject("Hidden post");
            hidden.AddComponent<BoxCollider>();
            // An inactive object is no part of the woken world, so preparing must pass it over.
            hidden.SetActive(false);
            DynamicBox(new Vector3(0, 3, -5));
            if (prepare)
            {
                // The ground and 30 posts are 31 statics; in batches of 8 that takes at least 31 /
                // 8 = 3 stages in integer division.
                foreach (var _ in Phys.PrepareSceneStatics(1000, 8))
                {
                    stages++;
                    yield return 0.5f;
                }
            }

            preparedBeforeWaking = World.JitterBodyCount - bodies;
            yield return 0.9f;
        }

        string name = "prepared-scene-statics-" + buildIndex;
        SceneManager.Register(name, buildIndex, Build);
        var op = SceneManager.LoadScene(name)!;
        RunUntil(() => op.IsDone, 2.0);
        Assert.Equal(prepare ? 31 : 0, preparedBeforeWaking);
        Assert.True(!prepare || stages >= 31 / 8, "in batches: " + stages + " stages");

        // The wake takes the prepared bodies as they are; the hidden post and the box under a body were left alone.
        Assert.Equal(bodies + 32, World.JitterBodyCount);
        Steps(1);
        // Read after a single step, because statics left awake by the load could fall asleep later
        // and hide the difference.
        int awake = World.AwakeJitterBodyCount;
        if (prepare)
        {
            Assert.True(awake <= 2, awake + " bodies awake in the first step: only the box should be");
        }
        else
        {
            Assert.True(awake > 30, "without preparing, the statics start awake: " + awake);
        }

        Assert.True(Phys.Raycast(new Vector3(6, 10, 5), -Vector3.UnitY, out var hit) && hit.Collider!.Name == "Post 2", "the posts are in the world");
    }
}
