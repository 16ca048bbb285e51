using System.Globalization;
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// The game scene loaded a stage per frame, as the menu's loading screen does: no frame puts more than one batch of
/// collider shapes into the physics world (the terrain alone is 131,072 triangles), the frame the scene wakes
/// included, and the terrain it wakes with is whole and under the wheels.
/// </summary>
public sealed class SceneLoadScenarioTests : GameSceneTest
{
    [Fact]
    public void TheGameSceneLoadedStageByStage_PutsAtMostOneBatchOfShapesIntoThePhysicsWorldPerFrame()
    {
        PlayerData.GameRegime = GameRegime.Free;
        PlayerData.missionLevel = 0;
        var op = SceneManager.LoadScene(GameScenes.Game)!;
        var world = PhysicsWorld.Current!;
        var added = new List<long>();
        long before = world.ShapesAdded;
        while (!op.IsDone && added.Count < 400)
        {
            Host.Step();
            added.Add(world.ShapesAdded - before);
            before = world.ShapesAdded;
        }

        Assert.True(op.IsDone, "loaded in " + added.Count + " frames");
        int cells = TerrainBuilder.Cells;
        Assert.True(added.Sum() >= 2 * cells * cells, "the terrain's triangles went in: " + added.Sum());
        var over = added.Select((n, i) => (n, i)).Where(f => f.n > TerrainBuilder.ColliderShapesPerStage).ToList();
        Assert.True(over.Count == 0, "frames over " + TerrainBuilder.ColliderShapesPerStage + " shapes: "
            + string.Join(", ", over.Select(f => "frame " + f.i.ToString(CultureInfo.InvariantCulture) + " of " + added.Count.ToString(CultureInfo.InvariantCulture) + ": " + f.n.ToString(CultureInfo.InvariantCulture))));

        RunFrames(2);
        var terrain = Find("Terrain").GetComponent<TerrainCollider>()!;
        var car = Vehicle.Transform.Position;
        Assert.True(Physics.Raycast(car + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 200f, 1 << terrain.SceneObject.Layer), "the ground under the car is there");
        Assert.Same(terrain, hit.Collider);
        Assert.Equal(terrain.SampleHeight(car), hit.Point.Y, 2);
        AssertNoErrors("loading");
    }
}
