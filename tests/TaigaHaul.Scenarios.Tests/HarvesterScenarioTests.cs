using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;
using TaigaHaul.Testing;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Career level 2 on the real map: the harvester driven up to its stand, the head turned on its side and closed
/// round a standing trunk with the crane keys, the trunk sawn with the saw key, and the win screen.
/// </summary>
public sealed class HarvesterScenarioTests : GameSceneTest
{
    private TimberTruckManipulator? _crane;
    private SceneObject? _trunk;

    [Fact]
    public void Level2_HarvesterGripsAStandingTreeWithItsHead_SawsIt_AndWins()
    {
        StartGame(GameRegime.Missions, 2);
        CloseInterstitial();
        DismissTutorial();
        Assert.Equal(CarType.TimberHarvester, Gm.playerCar!.type);
        var crane = Player.GetComponent<TimberTruckManipulator>()!;
        var head = Player.GetComponent<HarvesterHandHandler>()!;
        var saw = head.buttonSaw!;
        _crane = crane;

        // The nearest stand tree with a clear way to it: no other trunk within the harvester's width of the line.
        var stand = SceneObject.Find("TreesCentre")!;
        var trees = stand.Transform.Children.Take(stand.Transform.Children.Count - 1).ToList();
        bool Clear(SceneObject t)
        {
            var from = Player.Position + new Vector3(0f, 1.5f, 0f);
            var to = t.Transform.Position + new Vector3(0f, 1.5f, 0f) - from;
            return !Physics.SphereCast(from, 2.2f, Vector3.Normalize(to), out var hit, to.Length() - 3f, WorldLayers.Mask(WorldLayers.Trees), QueryTriggerInteraction.Ignore) || hit.Collider!.SceneObject == t;
        }

        var trunk = trees.Select(t => t.Children.First(c => c.SceneObject.CompareTag(WorldTags.Tree)).SceneObject)
            .OrderBy(t => FlatDistance(t.Transform.Position, Player.Position)).First(Clear);
        _trunk = trunk;
        var column = crane.rotTransform!;

        // Drive up until the tree stands within the crane's reach, then hold the handbrake.
        Assert.True(Pilot.DriveTo(trunk.Transform.Position, 1f, 60f, () => FlatDistance(column.Position, trunk.Transform.Position) < 6.5f), "the harvester reaches its tree: " + Describe());
        Pilot.Release();
        Sim.SetKey(Key.Space, true);
        RunUntil(() => Vehicle.speed < 0.5f, 10f, "the harvester stops");
        Assert.True(Gm.taskController!.CurrentTreesChoped == 0);

        Sim.TapKey(Key.Tab);
        RunFrames(2);
        Assert.True(Gm.timberTruckCraneGUI!.ActiveInHierarchy, "Tab shows the crane panel");
        Assert.False(saw.Interactable, "the saw is dark with nothing in the jaws");

        // Turn the head on its side so the jaws close round an upright trunk.
        var rotator = crane.unit3!;
        Hold(Key.O, () => MathF.Abs(MathUtil.WrapAngle180(rotator.LocalEulerAngles.Z)) > 88f, 6f, "the head turns on its side");

        var top = head.hands![0].Transform;
        var bottom = head.hands[1].Transform;
        Vector3 Grip() => (top.Position + bottom.Position) * 0.5f;
        float ground = TerrainField.Shared.HeightAt(trunk.Transform.Position.X, trunk.Transform.Position.Z);
        float Bearing(Vector3 p) => MathF.Atan2(p.X - column.Position.X, p.Z - column.Position.Z) * MathUtil.Rad2Deg;
        RunUntil(
            () =>
            {
                var g = Grip();
                var t = trunk.Transform.Position;
                float turn = MathUtil.DeltaAngle(Bearing(g), Bearing(t));
                float r = FlatDistance(g, column.Position);
                float d = FlatDistance(t, column.Position);
                float h = g.Y - (ground + 1.4f);
                Sim.SetKey(Key.H, turn > 0.8f);
                Sim.SetKey(Key.F, turn < -0.8f);
                Sim.SetKey(Key.T, r < d - 0.06f);
                Sim.SetKey(Key.G, r > d + 0.06f);
                Sim.SetKey(Key.K, h > 0.25f);
                Sim.SetKey(Key.I, h < -0.25f);
                return MathF.Abs(turn) <= 0.8f && MathF.Abs(r - d) <= 0.06f && MathF.Abs(h) <= 0.25f && FlatDistance(g, t) < 0.15f;
            },
            60f,
            "the open jaws straddle the trunk");
        foreach (var k in new[] { Key.H, Key.F, Key.T, Key.G, Key.K, Key.I })
        {
            Sim.SetKey(k, false);
        }

        RunFrames(5);
        Assert.False(saw.Interactable, "open jaws do not hold the trunk yet: " + Describe());
        Hold(Key.E, () => MathUtil.WrapAngle180(crane.unit4_top!.LocalEulerAngles.X) < -29.5f, 12f, "the jaws close");
        RunFrames(5);
        Assert.True(saw.Interactable, "closed round the trunk, the saw lights: " + Describe());
        Assert.Null(trunk.GetComponent<Rigidbody>());

        Sim.TapKey(Key.V);
        RunFrames(3);
        Assert.Equal(1, Gm.taskController.CurrentTreesChoped);
        Assert.Equal(WorldTags.Cargo, trunk.Name);
        Assert.NotNull(trunk.GetComponent<Rigidbody>());
        RunUntil(() => Gm.winMenu!.SceneObject.ActiveInHierarchy, 5f, "the win screen shows");
        AssertNoErrors("felling a tree in level 2");
    }

    protected override string Describe()
    {
        if (_crane is not { } c || _trunk is null)
        {
            return base.Describe();
        }

        var hh = Player.GetComponent<HarvesterHandHandler>()!;
        return "column " + c.rotTransform!.LocalEulerAngles + ", boom " + c.unit1!.LocalEulerAngles + ", stick " + c.unit2!.LocalEulerAngles + ", rot " + c.unit3!.LocalEulerAngles
            + ", jaws " + c.unit4_top!.LocalEulerAngles.X + ", hands " + hh.hands![0].Transform.Position + "/" + hh.hands[1].Transform.Position + " " + hh.hands[0].treeCaptured + hh.hands[1].treeCaptured
            + ", trunk " + _trunk.Transform.Position + "; " + base.Describe();
    }

    private void Hold(Key key, Func<bool> done, float seconds, string what)
    {
        Sim.SetKey(key, true);
        RunUntil(done, seconds, what);
        Sim.SetKey(key, false);
        RunFrames(1);
    }

    private void CloseInterstitial()
    {
        RunFrames(5);
        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house && house.Showing is not null)
        {
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(30);
        }
    }
}
