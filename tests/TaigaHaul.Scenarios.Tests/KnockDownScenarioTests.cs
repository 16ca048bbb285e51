using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;
using TaigaHaul.Testing;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Driving into a stand tree on the real map: a heavy vehicle's bumper knocks it down (the whole tree falls as
/// one, the winch lets go, nothing is counted) and after five seconds it lies where it fell without collision;
/// the light off-roader only runs into it.
/// </summary>
public sealed class KnockDownScenarioTests : GameSceneTest
{
    [Theory]
    [InlineData(CarType.KRAZ, true)]
    [InlineData(CarType.TimberHarvester, true)]
    [InlineData(CarType.UAZ, false)]
    public void DrivingIntoAStandTree_AHeavyVehicleKnocksItDown_TheLightOneDoesNot(CarType vehicle, bool knocks)
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        if (vehicle != CarType.UAZ)
        {
            Gm.ChooseCar(vehicle);
            RunFrames(5);
        }

        int releases = 0;
        Gm.winch!.stopButton!.OnClick.AddListener(() => releases++);

        // Set down 14 m short of a stand tree on the edge of the central stand, facing it.
        var stand = Find("TreesCentre").Transform;
        var trunk = stand.Children.Take(stand.Children.Count - 1)
            .Select(t => t.Children.First(c => c.SceneObject.CompareTag(WorldTags.Tree)).SceneObject)
            .OrderByDescending(t => FlatDistance(t.Transform.Position, stand.Position)).First(Clear);
        var crown = trunk.Transform.Parent!.Find(ForestBuilder.CrownName)!;
        var away = Vector3.Normalize((trunk.Transform.Position - stand.Position) with { Y = 0f });
        var start = trunk.Transform.Position + (away * 14f);
        Player.SetPositionAndRotation(TerrainField.Shared.GroundPoint(new Vector2(start.X, start.Z), 0.6f), MathUtil.Euler(0f, MathF.Atan2(-away.X, -away.Z) * MathUtil.Rad2Deg, 0f));
        RunFrames(20);

        Pilot.CruiseKmh = 12f;
        Pilot.DriveTo(trunk.Transform.Position, 0.5f, 12f, () => trunk.GetComponent<Rigidbody>() is not null || (FlatDistance(Player.Position, trunk.Transform.Position) < 5f && Vehicle.speed < 1f));
        if (!knocks)
        {
            Pilot.Release();
            RunSeconds(2);
            Assert.Null(trunk.GetComponent<Rigidbody>());
            Assert.True(FlatDistance(Player.Position, trunk.Transform.Position) > 1.5f, "the UAZ stops at the trunk");
            Assert.Equal(0, releases);
            return;
        }

        var body = trunk.GetComponent<Rigidbody>();
        Assert.True(body is not null, "the bumper knocks the tree down: " + Describe());
        Assert.Equal(2000f, body.Mass);
        Assert.Same(trunk.Transform, crown.Parent);
        Assert.Equal(1, releases);
        Assert.Equal(0, Gm.taskController!.CurrentTreesChoped);

        // Pushed on a little, then left: it has fallen by the time its body goes, and lies there without collision.
        RunSeconds(1);
        Pilot.Release();
        Sim.SetKey(Engine.Input.Key.Space, true);
        RunSeconds(4.2);
        Assert.Null(trunk.GetComponent<Rigidbody>());
        Assert.Null(trunk.GetComponent<Collider>());
        Assert.True(trunk.Transform.Forward.Y < 0.6f, "the tree lies: its axis is " + trunk.Transform.Forward);
        Assert.True(crown.SceneObject.ActiveInHierarchy, "the crown lies with it");
        var lying = trunk.Transform.Position;
        RunSeconds(1);
        Assert.Equal(lying, trunk.Transform.Position);
        Assert.Equal(1, releases);
        Assert.Equal(0, Gm.taskController.CurrentTreesChoped);
        AssertNoErrors("knocking a tree down");

        bool Clear(SceneObject t)
        {
            var outward = Vector3.Normalize((t.Transform.Position - stand.Position) with { Y = 0f });
            var from = t.Transform.Position + (outward * 15f) + new Vector3(0f, 1.5f, 0f);
            return !Physics.SphereCast(from, 1.6f, -outward, out var hit, 14f, WorldLayers.Mask(WorldLayers.Trees, WorldLayers.Buildings, WorldLayers.Default), QueryTriggerInteraction.Ignore) || hit.Collider!.SceneObject == t;
        }
    }
}
