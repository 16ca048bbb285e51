/*
 * Drives the player's vehicle into a broken-down car and checks the damage through two views: the
 * wreck's Intact values, which fall as it is crushed, and the distance between its working mesh's
 * vertices and BaseVertices. One test measures the dent, reverses and measures again. The other
 * crosses the map first, then compares the mesh with a snapshot taken just before contact. Both
 * need StartGame and DismissTutorial before anything is looked up or driven.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>The UAZ pushed into a broken-down car dents it; backed off a little, the dent springs back.</summary>
public sealed class DentScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    [Fact]
    public void PushingIntoAWreck_DentsIt_AndBackingOff_LetsItSpringBack()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var wreck = SceneObject.FindObjectsOfType<Deformable>().OrderBy(d => Vector3.Distance(d.Transform.Position, Player.Position)).First();
        var side = wreck.Transform.Position + (wreck.Transform.Right * 9f);
        // Starts 9 m off the wreck's right flank and facing it, raised 1.5 m; the two seconds that
        // follow let the vehicle drop and settle before it drives.
        Player.SetPositionAndRotation(side + new Vector3(0f, 1.5f, 0f), MathUtil.LookRotation(wreck.Transform.Position - side, Vector3.UnitY));
        RunSeconds(2);

        Pilot.CruiseKmh = 8f;
        // Stops at first contact, once some part falls below 0.9; the held W key then presses the
        // dent deeper for 50 frames.
        Pilot.DriveTo(wreck.Transform.Position, 0.5f, 8f, until: () => wreck.Intact.Min() < 0.9f);
        Sim.HoldKey(Key.W, 50);
        RunFrames(50);
        Pilot.Release();
        float dented = wreck.Intact.Min();
        float deepest = wreck.WorkingMesh!.Vertices.Zip(wreck.BaseVertices).Max(p => Vector3.Distance(p.First, p.Second));
        output.WriteLine($"{wreck.Name}: intact {dented:F2}, deepest {deepest:F2} m");
        Assert.True(dented < 0.6f, $"the wreck was barely touched: intact {dented:F2}; " + Describe());
        Assert.InRange(deepest, 0.05f, 0.36f);

        Sim.HoldKey(Key.S, 40);
        RunFrames(40);
        RunSeconds(3);
        float after = wreck.Intact.Min();
        output.WriteLine($"backed off {FlatDistance(Player.Position, wreck.Transform.Position):F1} m from its centre: intact {after:F2}");
        // Recovery is measured against the dent itself: from 0.55, the worst part must climb above
        // 0.85.
        Assert.True(after > dented + 0.3f, $"the dent did not spring back: {dented:F2} -> {after:F2}");
        AssertNoErrors("denting a wreck");
    }

    [Fact]
    public void DrivenFromTheYardIntoTheBrokenLoggingTrucksCab_ItsSideDents_AndOnlyPositionsAndNormalsChange()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var wreck = SceneObject.FindObjectsOfType<Deformable>().First(d => d.Transform.Parent?.Name == "LoggingTruck");
        var mesh = wreck.WorkingMesh!;
        var bounds = mesh.Bounds;
        var cab = wreck.Transform.TransformPoint(bounds.Center + new Vector3(0f, 0f, bounds.Extents.Z - 1.3f));
        var side = wreck.Transform.Right with { Y = 0f };
        // Picks the flank facing the last fixed waypoint. A negative dot product means that point
        // lies on the other side, so the flip keeps the 30 m and 14 m approach points on the near
        // side of the cab.
        if (Vector3.Dot(new Vector3(-105f, 0f, -200f) - cab, side) < 0f)
        {
            side = -side;
        }

        // Out of the yard, through town and across to the wreck on the pilot's pedals, then square into the cab's side.
        foreach (var p in new[] { new Vector3(-250f, 0f, -140f), new Vector3(-170f, 0f, -140f), new Vector3(-170f, 0f, -200f), new Vector3(-105f, 0f, -200f), cab + (side * 30f), cab + (side * 14f) })
        {
            Assert.True(Pilot.DriveTo(p, 5f, 40f), "drive to " + p + "; " + Describe());
        }

        int layout = mesh.LayoutVersion, version = mesh.Version;
        // ToArray copies the normals, so the baseline stays put while the mesh changes.
        var normals = mesh.Normals.ToArray();
        Pilot.CruiseKmh = 7f;
        Pilot.DriveTo(cab, 0.5f, 15f, until: () => wreck.Intact.Min() < 0.3f);
        Pilot.Release();
        float deepest = mesh.Vertices.Zip(wreck.BaseVertices).Max(p => Vector3.Distance(p.First, p.Second));
        // For unit normals, a dot product under 0.99 means a turn of more than about 8 degrees.
        int turned = mesh.Normals.Zip(normals).Count(p => Vector3.Dot(p.First, p.Second) < 0.99f);
        output.WriteLine($"intact {wreck.Intact.Min():F2}, deepest {deepest:F2} m, {turned} normals turned with the dent, {mesh.Version - version} changes");
        Assert.InRange(deepest, 0.15f, 0.36f);
        Assert.True(turned > 10, "the dent is shaded: " + turned + " normals turned");
        Assert.True(mesh.Version > version);
        Assert.Equal(layout, mesh.LayoutVersion);
        AssertNoErrors("denting a wreck's cab");
    }
}
