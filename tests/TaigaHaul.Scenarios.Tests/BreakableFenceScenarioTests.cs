using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Free ride: the UAZ is driven out of the fuel station's back through its fence and knocks the sections in its way
/// loose; then the clock runs into the night and the camera's draw distances follow.
/// </summary>
public sealed class BreakableFenceScenarioTests : GameSceneTest
{
    [Fact]
    public void UazDrivenThroughTheStationFence_KnocksItsSectionsLoose_AndDrivesOn()
    {
        StartGame(GameRegime.Free, 0);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        DismissTutorial();
        var cull = Find("Main Camera").GetComponent<CullDistances>()!;
        Assert.Same(SceneObject.FindObjectOfType<DayNightCycle>(), cull.dnc);
        Assert.Equal(DayPhase.Day, cull.dnc!.currentPhase);

        // No prop stands in a parked vehicle's bumper: nothing breaks by itself when the level starts.
        RunSeconds(1);
        var props = SceneObject.FindObjectsOfType<BreakableObject>();
        Assert.True(props.Length > 20, "the map has its props");
        Assert.DoesNotContain(props, p => p.blocked);

        var sections = props
            .Where(b => b.Name.StartsWith("Fence station ", StringComparison.Ordinal))
            .OrderBy(b => b.Transform.Position.X).ToList();
        Assert.True(sections.Count >= 5, "the station has a fence");
        Assert.All(sections, s => Assert.False(s.blocked));
        var standing = sections.ToDictionary(s => s, s => s.Transform.Position);
        float fenceZ = sections[0].Transform.Position.Z;

        // In the station's lane east of the pumps, facing south towards the fence behind the kiosk (the forest begins
        // some 18 m beyond it).
        var lane = MapLayout.FuelStation.Position + new Vector2(9f, -3f);
        Player.SetPositionAndRotation(TerrainField.Shared.GroundPoint(lane, 1f), MathUtil.Euler(0f, 180f, 0f));
        RunFrames(30);
        var hit = sections.OrderBy(s => MathF.Abs(s.Transform.Position.X - Player.Position.X)).First();
        Assert.False(hit.blocked, "nothing breaks before the bumper arrives");

        Pilot.CruiseKmh = 30f;
        var beyond = new Vector3(Player.Position.X, 0f, fenceZ - 9f);
        Assert.True(Pilot.DriveTo(beyond, 2f, 15f, until: () => Player.Position.Z < fenceZ - 4f), "the UAZ drives on through the fence; " + Describe());
        Assert.True(Vehicle.speed > 15f, "the fence did not stop it: " + Describe());
        Pilot.Release();

        Assert.True(hit.blocked, "the section in the way broke loose");
        var body = hit.GetComponent<Rigidbody>()!;
        Assert.Equal(100f, body.Mass);
        RunSeconds(2);
        float moved = Vector3.Distance(standing[hit], hit.Transform.Position);
        float tilt = Vector3.Dot(hit.Transform.Up, Vector3.UnitY);
        Assert.True(moved > 1f || tilt < 0.7f, "the section was knocked aside or over: moved " + moved + " m, upright " + tilt);
        Assert.True(hit.Transform.Position.Z < fenceZ + 0.5f, "knocked the way the UAZ drove (south), not back into the station");

        // Only what the bumper reached came loose; the far end of the fence still stands where it was built.
        var far = sections[0];
        Assert.False(far.blocked, "the far section stands");
        Assert.Null(far.GetComponent<Rigidbody>());
        Assert.Equal(standing[far], far.Transform.Position);
        Assert.Equal(CullDistances.DayFarPlane, cull.cameraComponent!.FarClipPlane);
        AssertNoErrors("driving through the fence");

        // Dusk runs into night on the real clock; within one 5 s tick of the cull rule the camera takes the night set.
        var cam = cull.cameraComponent;
        Post(() => cull.dnc.hour = 20.95f);
        RunUntil(() => cull.dnc.currentPhase == DayPhase.Night, 6f, "the clock reaches night");
        RunUntil(() => cam.FarClipPlane == CullDistances.NightFarPlane, 5.1f, "the night far plane within one tick");
        Assert.Equal(cull.nightDistances[WorldLayers.Trees], cam.LayerCullDistances[WorldLayers.Trees]);
        Assert.True(RenderSettings.AmbientSkyColor.G < 0.2f, "the night is dark: " + RenderSettings.AmbientSkyColor);
    }
}
