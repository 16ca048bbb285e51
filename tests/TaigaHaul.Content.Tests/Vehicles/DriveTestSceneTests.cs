/*
 * Loads the registered drive test scene and lets its demo run for six seconds with no input from
 * the test. Afterwards it checks the log, the distance driven and where the chase camera ended up.
 */
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using Xunit.Abstractions;

namespace TaigaHaul.Content.Tests.Vehicles;

public sealed class DriveTestSceneTests(ITestOutputHelper output) : SceneTest
{
    [Fact]
    public void DriveTestScene_BuildsCleanly_TheDemoDrivesAndTheCameraFollows()
    {
        GameScenes.RegisterAll();
        Host.LoadSceneNow(TestTruckBuilder.SceneName);
        var truck = SceneObject.FindObjectOfType<VehicleController>()!;
        var chase = SceneObject.FindObjectOfType<ChaseCamera>()!;
        Vector3 start = truck.Transform.Position;
        Host.RunSeconds(6);
        Assert.DoesNotContain(Log.Recent, e => e.Level is LogLevel.Error or LogLevel.Warning);
        float moved = Vector3.Distance(start, truck.Transform.Position);
        output.WriteLine("moved " + moved + " m, at " + truck.speed + " km/h");
        // The distance is a straight line from the start, so a demo that circles back fails. 30 m
        // in 6 s averages 5 m/s, or 18 km/h.
        Assert.True(moved > 30f, "the demo drove only " + moved + " m");
        float behind = Vector3.Distance(chase.Transform.Position, truck.Transform.Position);
        Assert.InRange(behind, 8f, 20f);
        Assert.True(chase.Transform.Position.Y > TestTruckBuilder.GroundHeight(chase.Transform.Position.X, chase.Transform.Position.Z));
    }
}
