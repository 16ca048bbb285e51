using System.Globalization;
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.Vehicles;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// The career's tow levels after the first, played on the real map with the knock allowance in force: the scripted
/// driver drives to each wreck, passes it, backs the fork under its front with the real controls, couples with the
/// attach key, tows it to an evacuation zone, uncouples with the tow-mode key, and the level is won.
/// </summary>
public sealed class EvacuationLevelScenarioTests(ITestOutputHelper output) : TowDrivingTest
{
    /// <summary>
    /// One wreck's job: the way to it (none when the level starts with the truck ahead of it), the side of it the truck
    /// passes on (+1 its right, −1 its left) before backing under its front, the way to the zone and where in the zone
    /// the truck stops.
    /// </summary>
    public sealed record Leg(string Wreck, float Side, Vector2[]? There, Vector2[] ToZone, string Zone, Vector2 Stop, bool DiffLock = false);

    private const string South = "EvacuationZoneSouth";
    private const string Town = "EvacuationZoneTown";

    /// <summary>From the broken UAZ's nose round to the town zone.</summary>
    public static readonly Vector2[] UazToTown = [new(-347f, -10f), new(-345f, -88f), new(-331f, -104f), new(-330f, -132f)];

    /// <summary>Along the south track from the logging truck's place, round the north and east of the bog on it (the loaded
    /// wreck sticks in it).</summary>
    private static readonly Vector2[] TrackSouthToZone = [new(40f, -331f), new(55f, -320f), new(76f, -322f), new(82f, -340f), new(86f, -360f), new(90f, -400f), new(128f, -452f), new(132f, -476f)];

    private static readonly Vector2[] HighwayEastToZone = [new(480f, -100f), new(480f, -390f), new(473f, -424f), new(454f, -454f), new(424f, -473f), new(390f, -480f), new(250f, -480f), new(185f, -481f)];

    private static readonly Vector2[] ZoneToHighwayEast = [new(200f, -480f), new(390f, -480f), new(424f, -473f), new(454f, -454f), new(473f, -424f), new(480f, -390f), new(480f, -100f)];

    private static readonly Vector2[] RiverTrackToZone = [new(250f, 60f), new(275f, 25f), new(300f, -10f), new(400f, -40f), new(470f, -58f), .. HighwayEastToZone];

    private static readonly Vector2[] HighwayWestToTown = [new(0f, -480f), new(-150f, -480f), new(-168f, -470f), new(-170f, -400f), new(-170f, -300f)];

    private static readonly Vector2[] StreetToTrackSouth = [new(-9f, -440f), new(-22f, -385f), new(-31f, -345f), new(-25f, -333f)];

    private static readonly Dictionary<int, Leg[]> Plans = new()
    {
        [12] =
        [
            new("KRAZ", 1f, null, [.. RiverTrackToZone, new(165f, -484f), new(148f, -492f)], South, new(138f, -500f)),
            new("FuelTruckKamaz", -1f, [new(142f, -508f), new(157f, -505f), new(162f, -496f), new(170f, -482f), .. ZoneToHighwayEast, new(472f, -58f), new(400f, -40f), new(300f, -10f), new(250f, 60f), new(270f, 150f), new(300f, 240f), new(340f, 212f), new(372f, 205f), new(398f, 185f), new(412f, 150f)], [new(462f, 68f), new(470f, 60f), new(480f, 20f), .. HighwayEastToZone, new(160f, -480f)], South, new(136f, -479f)),
        ],
        [18] =
        [
            new("LoggingTruck", 1f, [new(40f, -480f), new(5f, -479f), .. StreetToTrackSouth], [.. TrackSouthToZone, new(140f, -488f)], South, new(152f, -506f)),
            new("TowKirovets", 1f, [new(158f, -509f), new(165f, -497f), new(166f, -484f), new(150f, -478f), new(120f, -479f), new(60f, -480f), .. HighwayWestToTown, new(-170f, -215f), new(-166f, -203f), new(-150f, -200f), new(-122f, -200f), new(-100f, -202f)], [new(-40f, -300f), new(-36f, -318f), new(-30f, -327f), new(-10f, -328.5f), new(10f, -331.7f), new(30f, -335f), .. TrackSouthToZone, new(136f, -479f), new(150f, -481f)], South, new(166f, -486f)),
        ],
        [23] =
        [
            new("HarvesterTo", 1f, null, [new(-170f, 300f), new(-150f, 270f), new(-140f, 250f), new(-110f, 215f), new(-85f, 180f), new(-82f, 145f), new(-55f, 125f), new(-20f, 60f), new(20f, 0f), new(-40f, -120f), new(-100f, -200f), new(-125f, -200f), new(-250f, -200f), new(-322f, -200f), new(-330f, -190f), new(-330f, -172f)], Town, new(-338f, -150f)),
        ],
        [28] =
        [
            new("UAZ", 1f, [], UazToTown, Town, new(-336f, -155f)),
            new("LoggingTruck", 1f, [new(-330f, -172f), new(-330f, -196f), new(-310f, -200f), new(-180f, -200f), new(-170f, -215f), new(-170f, -300f), new(-170f, -400f), new(-168f, -470f), new(-150f, -480f), new(-20f, -480f), .. StreetToTrackSouth], [.. TrackSouthToZone, new(140f, -488f)], South, new(150f, -503f)),
            new("KRAZ", 1f, [new(157f, -505f), new(162f, -496f), new(170f, -482f), .. ZoneToHighwayEast, new(480f, 20f), new(470f, 60f), new(433f, 115.6f), new(418.8f, 131.6f), new(412f, 150f), new(398f, 185f), new(372f, 205f), new(340f, 212f), new(300f, 240f), new(270f, 150f)], [.. RiverTrackToZone, new(175f, -480f)], South, new(140f, -479f)),
        ],
    };

    [Theory]
    [InlineData(12)]
    [InlineData(18)]
    [InlineData(23)]
    [InlineData(28)]
    public void EvacuationLevel_IsWonByTheScriptedTowTruck_WithTheKnockAllowanceInForce(int level)
    {
        StartGame(GameRegime.Missions, level);
        CloseInterstitial();
        DismissTutorial();
        Assert.Equal(CarType.TowTruck, Gm.playerCar!.type);
        var damage = SceneObject.FindObjectOfType<DamageController>()!;
        Assert.True(damage.damageActive && damage.damageObj!.ActiveInHierarchy, "level " + level + " counts the towed cars' knocks");
        Assert.Equal("3/3", damage.damageText!.Content);
        var legs = Plans[level];
        for (int i = 0; i < legs.Length; i++)
        {
            Evacuate(legs[i], i + 1);
        }

        RunUntil(() => Gm.winMenu!.SceneObject.ActiveInHierarchy, 5f, "the win screen shows");
        output.WriteLine("level " + level + " won at " + Time.GameTime.ToString("0", CultureInfo.InvariantCulture) + " s of game time, knocks left " + damage.durability + "/3");
        AssertNoErrors("level " + level);
    }

    private void Evacuate(Leg leg, int count)
    {
        var c = CultureInfo.InvariantCulture;
        var tow = Player.GetComponent<TowController>()!;
        var car = Find(leg.Wreck);
        var evacuation = car.GetComponent<CarEvacuation>()!;
        var body = car.GetComponent<Rigidbody>()!;
        var hand = tow.carHand!.Transform;
        var offset = BrokenCarBuilder.ModelOffset(leg.Wreck);
        Vector3 Middle() => car.Transform.TransformPoint(offset);
        var front = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        var side = Right(front) * leg.Side;
        var m = Middle();
        Vector3 Ground(Vector2 p) => TerrainField.Shared.GroundPoint(p);
        if (leg.There is { } way)
        {
            // Round past its side to its front, then on along its heading; from nearby (no way given), the tutorial
            // level's short loop round its nose.
            var tip = TowPoint(car);
            List<Vector3> there = way.Length == 0
                ? [tip + (front * 8f) + (side * 9f), tip + (front * 16f), tip + (front * 30f)]
                : [.. way.Select(Ground), m - (front * 16f) + (side * 6f), m + (side * 6f), m + (front * 14f) + (side * 3f), m + (front * 24f), m + (front * 32f)];
            Pilot.CruiseKmh = 50f;
            Assert.True(Pilot.DriveRoute(there, 4f, 300f, () => FlatDistance(Player.Position, there[^1]) < 3f), "the truck gets ahead of the " + leg.Wreck + ": " + Describe() + "; near " + Near());
        }

        Brake();

        Reverse(hand, () => TowPoint(car) + (hand.Position - Lifted(tow, leg.Wreck)), front, () => tow.attachCar!.Interactable && Vector3.Dot(hand.Position - TowPoint(car), front) < 0.2f, 60f);
        Brake();
        Sim.TapKey(Key.H);
        RunUntil(() => evacuation.State == EvacuationState.Coupled, 2f, "the attach key couples the " + leg.Wreck);
        RunSeconds(1.5);
        Sim.SetKey(Key.Space, false);

        var zone = Find(leg.Zone);
        var prompt = zone.GetComponent<EvacuationZone>()!.detachMessage!;
        var centre = zone.Transform.Position;
        bool Inside() => MathF.Abs(Middle().X - centre.X) < 13f && MathF.Abs(Middle().Z - centre.Z) < 13f;
        var stop = Ground(leg.Stop);
        var route = leg.ToZone.Select(Ground).Append(stop).ToList();
        float fastest = 0f, path = 0f;
        var last = Middle();
        double start = Time.GameTime;
        Pilot.CruiseKmh = 32f;
        Assert.True(
            Pilot.DriveRoute(route, 5f, 420f, () =>
            {
                fastest = MathF.Max(fastest, body.Velocity.Length());

                // Up the bank onto the highway the heaviest wreck spins the truck's wheels: a player locks the
                // differential once under way in first gear (the gearbox then holds it).
                if (leg.DiffLock && !Vehicle.diffLock && Vehicle.GearLabel == "1" && Vehicle.ForwardSpeed > 1f)
                {
                    Sim.TapKey(Key.X);
                }


                path += FlatDistance(Middle(), last);
                last = Middle();
                return prompt.ActiveInHierarchy && Inside() && FlatDistance(Player.Position, stop) < 4f;
            }),
            "the truck tows the " + leg.Wreck + " into the zone: " + Describe() + ", wreck at " + Middle() + ", coupled " + (evacuation.State == EvacuationState.Coupled) + "; near " + Near());
        Brake();
        if (Vehicle.diffLock)
        {
            Sim.TapKey(Key.X);
            RunFrames(2);
        }

        output.WriteLine(leg.Wreck + ": towed " + path.ToString("0", c) + " m in " + (Time.GameTime - start).ToString("0", c) + " s, fastest " + fastest.ToString("0.0", c) + " m/s");
        Assert.Equal(count - 1, Gm.taskController!.CurrentCarsEvacuated);

        Sim.TapKey(Key.Y);
        RunUntil(() => evacuation.State == EvacuationState.Decoupled, 1f, "the tow-mode key uncouples the " + leg.Wreck);
        RunUntil(() => Gm.taskController.CurrentCarsEvacuated == count, 2f, "the " + leg.Wreck + " left in the zone counts");
        Sim.SetKey(Key.Space, false);
    }
}
