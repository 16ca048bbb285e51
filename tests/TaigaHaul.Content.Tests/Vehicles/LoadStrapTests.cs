/*
 * Takes one logging truck through three states in a row: no load, full load, and a load whose top
 * log has left the trailer. Each change is followed by 0.1 s of steps so the ropes can react
 * before their lines are read.
 */
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Content.Tests.Vehicles;

/// <summary>The straps over a trailer's load are ropes: drawn with the load, gone once the top log has come off.</summary>
public sealed class LoadStrapTests : TruckScenario
{
    [Fact]
    public void Straps_ShowOnlyWithTheLoad_AndHideOnceTheTopLogIsMoreThan5mFromItsStake()
    {
        TestTruckBuilder.FlatGround();
        var root = VehicleFactory.Build(CarType.MAZLoggingTrack, new Vector3(0f, 0.15f, 0f), 0f, null).Root;
        var logs = root.Transform.FindDeep("Logs")!;
        // Inactive ropes are included because the straps may be switched off while there is no
        // load.
        var straps = logs.SceneObject.GetComponentsInChildren<Rope>(includeInactive: true);
        Assert.Equal(2, straps.Length);
        Seconds(0.1f);
        Assert.All(straps, s => Assert.False(s.IsActiveAndEnabled, "a strap shows without a load"));

        foreach (var log in logs.Children)
        {
            log.SceneObject.SetActive(true);
        }

        Seconds(0.1f);
        foreach (var strap in straps)
        {
            var line = strap.GetComponent<LineRenderer>()!;
            Assert.True(line.Enabled);
            float length = Vector3.Distance(line.GetPosition(0), line.GetPosition(1));
            Assert.InRange(length, 0.5f, 2f);
        }

        // The top log knocked off the side of the trailer.
        var top = logs.Find("TrailerLog 5")!;
        // A kinematic body is not moved by gravity or contacts, so the log stays where the 7 m
        // shift puts it, beyond the 5 m limit.
        top.SceneObject.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = true;
        top.Position += new Vector3(7f, 0f, 0f);
        Seconds(0.1f);
        Assert.All(straps, s => Assert.False(s.GetComponent<LineRenderer>()!.Enabled, "a strap still spans to a log that fell off"));
    }
}
