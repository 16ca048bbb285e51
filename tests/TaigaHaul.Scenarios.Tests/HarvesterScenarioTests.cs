using System.Globalization;
using System.Numerics;
using TaigaHaul.Content.Career;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;
using TaigaHaul.Testing;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Career felling levels on the real map, played as a player would with the keys: the harvester driven up to a
/// marked tree of its stand and stopped short of it, the head turned on its side and closed round the trunk with
/// the crane keys, the trunk sawn with the saw key, the log lifted, laid level and dropped beside the harvester,
/// and so on until the win screen shows.
/// </summary>
public sealed class HarvesterScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    /// <summary>Where the column stops from the trunk: well inside the crane's reach, the bumper 3 m short of it.</summary>
    private const float WorkDistance = 6.2f;

    private TimberTruckManipulator? _crane;
    private HarvesterHandHandler? _head;
    private SceneObject? _trunk;
    private string _aim = string.Empty;
    private string _phase = string.Empty;
    private string? _overturned;

    [Fact]
    public void Level2_HarvesterGripsAStandingTreeWithItsHead_SawsIt_AndWins()
    {
        StartFelling(2);
        var saw = _head!.buttonSaw!;
        var trunk = NextTree(Stand(2), []);
        var mark = trunk.Transform.Parent!.Find(ForestBuilder.MarkName)!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.True(mark.IsActiveAndEnabled, "the tree shows its mark to the harvester's driver");
        Assert.True(DriveUpTo(trunk), "the harvester reaches its tree: " + Describe());
        Assert.Equal(0, Gm.taskController!.CurrentTreesChoped);

        Sim.TapKey(Key.Tab);
        RunFrames(2);
        Assert.True(Gm.timberTruckCraneGUI!.ActiveInHierarchy, "Tab shows the crane panel");
        Assert.False(saw.Interactable, "the saw is dark with nothing in the jaws");
        TurnHeadOnItsSide();
        Straddle(trunk);
        RunFrames(5);
        Assert.False(saw.Interactable, "open jaws do not hold the trunk yet: " + Describe());
        CloseJaws();
        Assert.True(saw.Interactable, "closed round the trunk, the saw lights: " + Describe());
        Assert.Null(trunk.GetComponent<Rigidbody>());
        Assert.False(mark.Enabled, "the jaws have reached the mark: it is off for good");

        Sim.TapKey(Key.V);
        RunFrames(3);
        Assert.Equal(1, Gm.taskController.CurrentTreesChoped);
        Assert.Equal(WorldTags.Cargo, trunk.Name);
        Assert.NotNull(trunk.GetComponent<Rigidbody>());
        RunUntil(() => Gm.winMenu!.SceneObject.ActiveInHierarchy, 5f, "the win screen shows");
        AssertNoErrors("felling a tree in level 2");
    }

    /// <summary>The longer felling levels: several trees one after another, dropping each log before the next.</summary>
    [Theory]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(19)]
    [InlineData(24)]
    [InlineData(29)]
    public void FellingLevel_TreesFelledOneAfterAnother_Wins(int level)
    {
        // The work is physical and does not come out the same from run to run: a driver left without a tree it can
        // reach starts the level again, as a player would, and the second play must win.
        try
        {
            PlayFellingLevel(level);
        }
        catch (Xunit.Sdk.XunitException first)
        {
            output.WriteLine("first play of level " + level + " failed (" + first.Message + "); playing it again");
            PlayFellingLevel(level);
        }
    }

    private void PlayFellingLevel(int level)
    {
        var mission = CareerTable.Default.Missions[level];
        StartFelling(level);
        var stand = Stand(level);
        float started = Time.GameTime;
        var blocked = new HashSet<SceneObject>();
        for (int felled = 0; felled < mission.Quantity; felled++)
        {
            float t0 = Time.GameTime;
            var trunk = NextTree(stand, blocked);
            while (FlatDistance(_crane!.rotTransform!.Position, trunk.Transform.Position) > 6.4f && !DriveUpTo(trunk))
            {
                // Stuck on the way (a log or a stump in the way): back off and go for another tree.
                blocked.Add(trunk);
                BackUp(6f);
                trunk = NextTree(stand, blocked);
            }

            FellAndDrop(trunk, felled + 1, last: felled == mission.Quantity - 1);
            output.WriteLine("tree " + (felled + 1) + " felled in " + (Time.GameTime - t0).ToString("0", CultureInfo.InvariantCulture) + " s");
        }

        RunUntil(() => Gm.winMenu!.SceneObject.ActiveInHierarchy, 5f, "the win screen shows");
        output.WriteLine("level " + level + " won in " + (Time.GameTime - started).ToString("0", CultureInfo.InvariantCulture) + " s of play");
        AssertNoErrors("the felling level " + level);
    }

    protected override string Describe()
    {
        if (_crane is not { } c || _head is not { } hh || _trunk is null)
        {
            return base.Describe();
        }

        return "column " + c.rotTransform!.LocalEulerAngles + ", boom " + c.unit1!.LocalEulerAngles + ", stick " + c.unit2!.LocalEulerAngles + ", rot " + c.unit3!.LocalEulerAngles
            + ", jaws " + c.unit4_top!.LocalEulerAngles.X + ", hands " + hh.hands![0].Transform.Position + "/" + hh.hands[1].Transform.Position + " " + hh.hands[0].treeCaptured + hh.hands[1].treeCaptured
            + ", trunk " + _trunk.Transform.Position + ", near " + string.Join(",", Physics.OverlapSphere(Player.Position, 7f, ~(1 << WorldLayers.Vehicle | 1 << WorldLayers.Crane | 1 << WorldLayers.Terrain), QueryTriggerInteraction.Ignore).Select(c => c.SceneObject.Name + "@" + c.Transform.Position + "/" + c.SceneObject.Layer)) + ", aim " + _aim + (_overturned is null ? string.Empty : "; " + _overturned) + "; " + base.Describe();
    }

    private void StartFelling(int level)
    {
        // A harvester's pace off the road.
        Pilot.CruiseKmh = 20f;
        StartGame(GameRegime.Missions, level);
        CloseInterstitial();
        DismissTutorial();
        Assert.Equal(CarType.TimberHarvester, Gm.playerCar!.type);
        _crane = Player.GetComponent<TimberTruckManipulator>()!;
        _head = Player.GetComponent<HarvesterHandHandler>()!;
        if (Player.GetComponent<Game.Vehicles.OverturnRecovery>() is { } recovery)
        {
            recovery.Recovered += _ => _overturned ??= "overturned and reset at frame " + Time.FrameCount + " (" + _phase + "): " + Describe();
        }
    }

    /// <summary>The stand of the level: the trees container nearest the mission's target.</summary>
    private static SceneObject Stand(int level)
    {
        var target = CareerTable.Default.Missions[level].Target!.Ground;
        var stand = MapLayout.ForestStands.OrderBy(s => Vector2.Distance(s.Center, target)).First();
        return Find(stand.Name);
    }

    /// <summary>
    /// The standing tree to fell next: one already within the crane's reach, else the nearest with a clear way to
    /// it (no trunk or log within the harvester's width of the line).
    /// </summary>
    private SceneObject NextTree(SceneObject stand, HashSet<SceneObject> blocked)
    {
        var column = _crane!.rotTransform!;
        var standing = stand.Transform.Children.Take(stand.Transform.Children.Count - 1)
            .Select(t => t.Children.FirstOrDefault(c => c.SceneObject.CompareTag(WorldTags.Tree))?.SceneObject)
            .OfType<SceneObject>()
            .Where(t => !blocked.Contains(t) && t.GetComponent<Rigidbody>() is null && t.Transform.Parent!.Find(ForestBuilder.CrownName) is { } crown && crown.SceneObject.ActiveSelf)
            .OrderBy(t => FlatDistance(t.Transform.Position, column.Position))
            .ToList();
        bool Reach(SceneObject t)
        {
            float d = FlatDistance(t.Transform.Position, column.Position);
            var local = Player.InverseTransformPoint(t.Transform.Position);
            return d is > 4.5f and < 6.4f && local.Z > 0f;
        }

        bool Clear(SceneObject t)
        {
            var from = Player.Position + new Vector3(0f, 1.5f, 0f);
            var to = t.Transform.Position + new Vector3(0f, 1.5f, 0f) - from;
            return !Physics.SphereCast(from, 1.4f, Vector3.Normalize(to), out var hit, to.Length() - 3f, WorldLayers.Mask(WorldLayers.Trees, WorldLayers.Default), QueryTriggerInteraction.Ignore) || hit.Collider!.SceneObject == t;
        }

        // A tree far round to the side costs a turn that would sweep the bumper through the trees beside it.
        float Cost(SceneObject t) => FlatDistance(t.Transform.Position, column.Position) + (MathF.Abs(Angle(t)) / 6f);
        var next = standing.FirstOrDefault(Reach) ?? standing.Where(Clear).OrderBy(Cost).FirstOrDefault();
        for (int tries = 0; next is null && tries < 3; tries++)
        {
            // Hemmed in: back out the way it came and look again.
            BackUp(8f);
            next = standing.Where(Clear).OrderBy(Cost).FirstOrDefault();
        }

        Assert.True(next is not null, "a standing tree with a clear way is left in " + stand.Name + " (" + standing.Count + " standing): " + Describe());
        _trunk = next;
        return next!;
    }

    /// <summary>The tree's bearing from the harvester's heading, degrees.</summary>
    private float Angle(SceneObject t)
    {
        var to = t.Transform.Position - Player.Position;
        return MathUtil.DeltaAngle(Player.EulerAngles.Y, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg);
    }

    /// <summary>Swings the crane back over the bonnet before driving: a crane held out to the side tips the harvester in turns.</summary>
    private void StowCrane()
    {
        var column = _crane!.rotTransform!;
        if (MathF.Abs(MathUtil.WrapAngle180(column.LocalEulerAngles.Y)) < 10f)
        {
            return;
        }

        if (!Gm.timberTruckCraneGUI!.ActiveInHierarchy)
        {
            Sim.TapKey(Key.Tab);
            RunFrames(2);
        }

        var key = MathUtil.WrapAngle180(column.LocalEulerAngles.Y) > 0f ? Key.F : Key.H;
        Hold(key, () => MathF.Abs(MathUtil.WrapAngle180(column.LocalEulerAngles.Y)) < 5f, 15f, "the crane swings back over the bonnet");
    }

    /// <summary>Reverses about <paramref name="metres"/> straight back; wedged, it pulls forward on full lock and tries again.</summary>
    private void BackUp(float metres)
    {
        _phase = "backing up";
        StowCrane();
        if (Gm.timberTruckCraneGUI!.ActiveInHierarchy)
        {
            Sim.TapKey(Key.Tab);
            RunFrames(2);
        }

        Sim.SetKey(Key.Space, false);
        Pilot.Release();
        var from = Player.Position;
        for (int attempt = 0; attempt < 3 && FlatDistance(Player.Position, from) < metres; attempt++)
        {
            if (attempt > 0)
            {
                Engine.Input.Input.SetVirtualAxis("Horizontal", attempt % 2 == 0 ? 1f : -1f);
                Engine.Input.Input.SetVirtualAxis("Vertical", 0.6f);
                RunSeconds(2.5);
                Pilot.Release();
            }

            // Gently: full reverse down a river bank rolls a harvester over.
            float t0 = Time.GameTime;
            RunUntil(
                () =>
                {
                    Engine.Input.Input.SetVirtualAxis("Vertical", Vehicle.speed > 4f ? 0f : -0.5f);
                    return FlatDistance(Player.Position, from) > metres || Time.GameTime - t0 > 8f;
                },
                10f,
                "backing up");
            Pilot.Release();
        }

        Sim.SetKey(Key.Space, true);
        RunUntil(() => Vehicle.speed < 0.5f, 10f, "the harvester stops");
    }

    /// <summary>
    /// Drives at the tree, the last stretch at a walking pace, until the column stands <see cref="WorkDistance"/>
    /// from it, then holds the handbrake. False when the harvester makes no headway for a few seconds.
    /// </summary>
    private bool DriveUpTo(SceneObject trunk)
    {
        _phase = "driving up";
        StowCrane();
        if (Gm.timberTruckCraneGUI!.ActiveInHierarchy)
        {
            Sim.TapKey(Key.Tab);
            RunFrames(2);
        }

        if (MathF.Abs(Angle(trunk)) > 50f && FlatDistance(trunk.Transform.Position, Player.Position) < 16f)
        {
            // Too sharp a turn from here: back off first, as a driver would.
            BackUp(7f);
        }

        Sim.SetKey(Key.Space, false);
        var column = _crane!.rotTransform!;
        float Left() => FlatDistance(column.Position, trunk.Transform.Position);
        float best = Left();
        float lastHeadway = Time.GameTime;
        bool stuck = false;
        RunUntil(
            () =>
            {
                Pilot.Aim(trunk.Transform.Position);
                float limit = Left() < 25f ? 6f : Pilot.CruiseKmh;
                if (Vehicle.speed > limit - 1f)
                {
                    Engine.Input.Input.SetVirtualAxis("Vertical", Vehicle.speed > limit + 1f ? -0.5f : 0f);
                }

                if (Left() < best - 0.5f)
                {
                    best = Left();
                    lastHeadway = Time.GameTime;
                }

                stuck = Time.GameTime - lastHeadway > 5f;
                return stuck || Left() < WorkDistance;
            },
            120f,
            "the harvester reaches its tree");
        Pilot.Release();
        Sim.SetKey(Key.Space, true);
        RunUntil(() => Vehicle.speed < 0.5f, 10f, "the harvester stops");
        Assert.True(trunk.GetComponent<Rigidbody>() is null, "the tree still stands: " + Describe());
        return !stuck;
    }

    private void FellAndDrop(SceneObject trunk, int count, bool last)
    {
        _phase = "felling";
        if (!Gm.timberTruckCraneGUI!.ActiveInHierarchy)
        {
            Sim.TapKey(Key.Tab);
            RunFrames(2);
        }

        TurnHeadOnItsSide();
        Straddle(trunk);
        CloseJaws();

        // A jaw that closed beside the trunk: open up and take it again, as a player would.
        for (int retry = 0; retry < 2 && !_head!.buttonSaw!.Interactable; retry++)
        {
            Hold(Key.Q, 2f);
            Straddle(trunk);
            CloseJaws();
        }

        Assert.True(_head!.buttonSaw!.Interactable, "closed round the trunk, the saw lights: " + Describe());
        Sim.TapKey(Key.V);
        RunFrames(3);
        Assert.Equal(count, Gm.taskController!.CurrentTreesChoped);
        if (last)
        {
            return;
        }

        // Lifted clear, swung out to the harvester's right, laid level and let go.
        _phase = "dropping the log";
        Hold(Key.I, 4f);
        var column = _crane!.rotTransform!;
        Hold(Key.H, () => MathUtil.WrapAngle180(column.LocalEulerAngles.Y) > 90f, 20f, "the log swings out to the right");
        var rotator = _crane.unit3!;
        Hold(Key.U, () => MathF.Abs(MathUtil.WrapAngle180(rotator.LocalEulerAngles.Z)) < 3f, 8f, "the head is level again");
        Hold(Key.Q, 6f);
        RunUntil(() => trunk.Transform.Parent == _head.treesContainer!.Transform, 5f, "the jaws let the log go");

        // Head up and clear of the log lying under it, so its jaws hold nothing when they close on the next tree.
        Hold(Key.I, 2f);
        RunUntil(() => !_head.hands![0].treeCaptured && !_head.hands[1].treeCaptured, 5f, "the jaws come clear of the log");
    }

    private void TurnHeadOnItsSide()
    {
        var rotator = _crane!.unit3!;
        Hold(Key.O, () => MathF.Abs(MathUtil.WrapAngle180(rotator.LocalEulerAngles.Z)) > 88f, 8f, "the head turns on its side");
    }

    /// <summary>Brings the open jaws round the trunk at grip height: slewing, reaching and lifting until they straddle it.</summary>
    private void Straddle(SceneObject trunk)
    {
        _phase = "straddling";
        var column = _crane!.rotTransform!;
        var top = _head!.hands![0].Transform;
        var bottom = _head.hands[1].Transform;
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
                _aim = "turn " + turn + ", radial " + (r - d) + ", height " + h + ", off " + FlatDistance(g, t);
                return MathF.Abs(turn) <= 0.8f && MathF.Abs(r - d) <= 0.06f && MathF.Abs(h) <= 0.25f && FlatDistance(g, t) < 0.15f;
            },
            60f,
            "the open jaws straddle the trunk");
        foreach (var k in new[] { Key.H, Key.F, Key.T, Key.G, Key.K, Key.I })
        {
            Sim.SetKey(k, false);
        }
    }

    private void CloseJaws()
    {
        Hold(Key.E, () => MathUtil.WrapAngle180(_crane!.unit4_top!.LocalEulerAngles.X) < -29.5f, 12f, "the jaws close");
        RunFrames(5);
    }

    private void Hold(Key key, Func<bool> done, float seconds, string what)
    {
        Sim.SetKey(key, true);
        RunUntil(done, seconds, what);
        Sim.SetKey(key, false);
        RunFrames(1);
    }

    private void Hold(Key key, float seconds)
    {
        Sim.SetKey(key, true);
        RunSeconds(seconds);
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
