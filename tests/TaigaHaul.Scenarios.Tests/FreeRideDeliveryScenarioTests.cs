/*
 * Plays two-stage free-ride jobs through the real scene and checks the map data they rest on. The
 * two driving tests share one path: StartIn saves a record with the wanted vehicle and reloads,
 * SetDown places it near a giver, and TakeJob drives in and accepts. From there each test follows
 * the job zone from its first target to the one named by that target's SetNewTarget, by loading
 * logs or by coupling a wreck. The last test drives nothing and checks the position of every such
 * target pair on the map.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Towing;
using TaigaHaul.Testing;
using Xunit.Abstractions;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Free-ride jobs with a follow-up target on the real map: a delivery in each log hauler (giver, loading gate where the
/// load appears, the sawmill market that buys it) and a tow job whose target moves to the zone as the car is coupled.
/// </summary>
public sealed class FreeRideDeliveryScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    private FreeRideTaskController FreeRide => Gm.freeRideTaskController!;

    private TaskOfferScreen Offer => FreeRide.offerScreen!;

    /// <summary>
    /// Routes are written as plan coordinates; the height comes from the terrain.
    /// </summary>
    private static Vector3 At(float x, float z) => TerrainField.Shared.GroundPoint(new Vector2(x, z));

    /// <summary>
    /// Inactive givers are searched too, since a giver may be switched off. Single makes a missing
    /// or duplicated name fail here rather than further on.
    /// </summary>
    private static TaskGiver Giver(string name) =>
        SceneObject.FindObjectsOfType<TaskGiver>(includeInactive: true).Single(g => g.Name == name);

    /// <summary>Free ride with the given vehicle bought and current, the scene loaded again so it starts in it.</summary>
    private void StartIn(CarType type)
    {
        // The first start is only there to provide a player record to edit; the second, after the
        // save, is the one that seats the player in the chosen vehicle.
        StartGame(GameRegime.Free, 0);
        var record = PlayerData.instance!;
        foreach (var car in record.playerCars!)
        {
            // Set on each car and not just the chosen one, so that the previously current car is
            // cleared and one type remains current.
            car.current = car.type == type;
        }

        record.GetCarOfType(type)!.bought = true;
        Assert.True(record.SaveData());
        StartGame(GameRegime.Free, 0);
        CloseAd();
        DismissTutorial();
        Assert.Equal(type, Gm.playerCar!.type);
    }

    private void CloseAd()
    {
        // Gives an interstitial a few frames to come up before looking for it. If none is showing,
        // the method does nothing more.
        RunFrames(5);
        if (AdNetwork.Current is HouseAdNetwork house && house.Showing is not null)
        {
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(5);
        }
    }

    /// <summary>Sets the vehicle (and what it pulls) down at rest on the ground, facing the heading.</summary>
    private void SetDown(Vector2 at, float heading)
    {
        Post(() =>
        {
            Player.SetPositionAndRotation(TerrainField.Shared.GroundPoint(at, 0.8f), MathUtil.Euler(0f, heading, 0f));
            // Each body under the player is stopped, not just the vehicle's own: a trailer still
            // carrying its old speed would drag the vehicle off the spot.
            foreach (var b in Player.SceneObject.GetComponentsInChildren<Rigidbody>())
            {
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
            }
        });
        RunSeconds(2);
    }

    private void TakeJob(TaskGiver giver, IReadOnlyList<Vector3> route, string title)
    {
        // The giver itself is the last waypoint, but the drive ends as soon as the offer opens.
        Assert.True(Pilot.DriveRoute([.. route, giver.Transform.Position], 4f, 90f, () => Offer.IsOpen), "the giver offers its job; " + Describe());
        Pilot.Release();
        Assert.Equal(title, Offer.title!.Content);
        Assert.True(FreeRide.AgreeButton!.IsInteractable(), "accept is live: " + Offer.reason?.Content);
        Click(Offer.screen!.GetComponentsInChildren<Button>().Single(b => b.Name == "Accept"));
        // The offer pauses the game, so a time scale of 1 shows that accepting has resumed it.
        Assert.Equal(1f, Time.TimeScale);
        RunFrames(3);
    }

    [Theory]
    [InlineData(CarType.MAZLoggingTrack, 6)]
    [InlineData(CarType.Kirovets, 12)]
    public void Delivery_AHaulerTakesTheJob_IsLoadedAtTheGate_SellsTheLoadAtTheMarket_AndIsPaid(CarType hauler, int count)
    {
        StartIn(hauler);
        // The MAZ keeps its logs in one list and the Kirovets in two, which are joined here so
        // that the rest of the test can treat both haulers alike.
        var logs = (Player.GetComponent<LoggingTruckSpawnLogs>()?.loggingTruckLogs ?? [.. Player.GetComponent<KirovetsSpawnLogs>()!.loggingTruckLogs, .. Player.GetComponent<KirovetsSpawnLogs>()!.loggingTruckLogs2]).Select(l => l!).ToArray();
        Assert.Equal(count, logs.Length);
        Assert.All(logs, l => Assert.False(l.ActiveInHierarchy, "no load before the job"));

        // Down the south track into the giver.
        SetDown(new Vector2(92f, -404f), 145f);
        TakeJob(Giver("TaskGiverSouth"), [At(110f, -428f), At(124f, -446f)], "TIMBER FOR THE SAWMILL");
        var yard = FreeRide.CurrentTask!.position!;
        Assert.StartsWith("TaskLoading", yard.Name, StringComparison.Ordinal);
        Assert.True(yard.ActiveInHierarchy, "the timber yard is the first target");
        Assert.True(FlatDistance(FreeRide.Transform.Position, yard.Transform.Position) < 0.5f, "the zone sits on the yard");
        // The yard object itself names the follow-up target, so the test reads it from there
        // instead of looking the market up by name.
        var finish = yard.GetComponent<SetNewTarget>()!.newTarget!;
        Assert.False(finish.ActiveInHierarchy, "the market's finish waits for the load");
        Assert.All(logs, l => Assert.False(l.ActiveInHierarchy));

        // Out onto the highway and east through the loading gate: the load appears and the target moves on.
        var toYard = new List<Vector3> { At(130f, -468f), At(140f, -480f), At(220f, -480f), At(300f, -480f), yard.Transform.Position, At(360f, -480f) };
        // The route runs on past the yard, so the hauler goes through the gate rather than
        // stopping at it; the first log to appear ends the drive.
        Assert.True(Pilot.DriveRoute(toYard, 4f, 150f, () => logs[0].ActiveInHierarchy), "the yard loads the MAZ; " + Describe());
        Assert.All(logs, l => Assert.True(l.ActiveInHierarchy));
        Assert.True(finish.ActiveInHierarchy, "the market is the next target");
        Assert.True(FlatDistance(FreeRide.Transform.Position, finish.Transform.Position) < 0.5f, "the zone moved to the market");
        Assert.True(Gm.taskController!.arrow!.ActiveSelf || FreeRide.PlayerInside, "the arrow leads on");
        // Lets the new load settle on the trailer before the corner.
        RunSeconds(2);
        // Round the corner, north up the east road and right into the market's yard.
        int gold = PlayerData.Gold;
        var toMarket = new List<Vector3>
        {
            At(375f, -480f), At(390f, -480f), At(424f, -473f), At(454f, -454f), At(473f, -424f), At(480f, -390f),
            At(480f, -320f), At(480f, -262f), At(484f, -240f), At(490f, -231f), finish.Transform.Position,
        };
        int kept = 0;
        Assert.True(
            Pilot.DriveRoute(toMarket, 3f, 240f, () =>
            {
                // The count the frame before the market bought the load.
                int on = logs.Count(l => l.ActiveInHierarchy);
                // Keeps the last count above zero, because the logs are already gone when the
                // completion menu opens: counts of 6, 6, 0 leave 6. A log lost on the road lowers
                // the count and fails the check below.
                kept = on > 0 ? on : kept;
                return Gm.taskCompletionMenu!.SceneObject.ActiveInHierarchy;
            }),
            "the market's finish completes the job; " + Describe());
        Pilot.Release();
        output.WriteLine("logs on the trailer just before the market: " + kept + "; gold " + gold + " -> " + PlayerData.Gold);

        // Paid the job and every log it brought; the load is gone and waits, put back, for the next job.
        Assert.Equal(count, kept);
        // The job's 1200 plus the price of each log: with the MAZ, 1200 + 6 * PricePerLog on top
        // of the gold held before the drive.
        Assert.Equal(gold + 1200 + (count * MarketPlace.PricePerLog), PlayerData.Gold);
        // Alive but inactive: the logs are reused, so selling must hide them and not destroy them.
        Assert.All(logs, l => Assert.True(SceneObject.IsAlive(l) && !l.ActiveInHierarchy, l.Name + " is put away"));
        Assert.Empty(SceneObject.FindObjectsWithTag("Cargo"));
        CloseAd();
        // The job is cleared a moment after completion, not in the same frame, so time has to pass
        // before the checks that follow.
        RunSeconds(1.2);
        Assert.Null(FreeRide.CurrentTask);
        Assert.False(yard.ActiveInHierarchy);
        Assert.False(finish.ActiveInHierarchy);
        AssertNoErrors("the delivery");
    }

    [Fact]
    public void TowJob_TheTargetSitsAtTheWreck_AndMovesToTheZoneAsTheTowTruckCouplesIt()
    {
        StartIn(CarType.TowTruck);
        var tow = Player.GetComponent<TowController>()!;

        // Up the east road into the market's giver.
        SetDown(new Vector2(480f, -250f), 0f);
        TakeJob(Giver("TaskGiverMarket"), [At(480f, -200f), At(474f, -172f)], "FUEL TRUCK OFF THE ROAD");
        var atWreck = FreeRide.CurrentTask!.position!;
        var follow = atWreck.GetComponent<SetNewTarget>()!;
        var zone = follow.newTarget!;
        var car = SceneObject.Find("FuelTruckKamaz")!;
        Assert.Same(tow, follow.tow);
        Assert.True(FlatDistance(FreeRide.Transform.Position, atWreck.Transform.Position) < 0.5f, "the zone sits at the wreck");
        Assert.True(FlatDistance(atWreck.Transform.Position, car.GetComponent<CarEvacuation>()!.hookPos!.Transform.Position) < 6f, "at the wreck's front");

        // Set down in line ahead of the wreck, tail to its nose, and back under it.
        var model = TowModel.For(car.Name)!;
        // A function and not a stored point, so that each use follows the wreck if it has been
        // nudged.
        Vector3 TowPoint() => car.Transform.TransformPoint(model.ConnectedAnchor);
        // Flattened so that a wreck lying on a slope still gives a level direction to line up
        // with.
        var front = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        var hand = tow.carHand!.Transform;
        // Heading is measured from +Z towards +X: a front of (0, 0, 1) gives 0 degrees and (1, 0,
        // 0) gives 90.
        float heading = MathF.Atan2(front.X, front.Z) * MathUtil.Rad2Deg;
        float reach = FlatDistance(hand.Position, Player.Position);
        // Reach is the distance from the truck's position to its hitch. Adding it leaves the
        // hitch, at the tail, about 5 units in front of the tow point.
        var spot = TowPoint() + (front * (reach + 5f));
        SetDown(new Vector2(spot.X, spot.Z), heading);
        output.WriteLine("hitch to tow point after the set-down: " + FlatDistance(hand.Position, TowPoint()) + " m");
        // Stops when the attach button is live and the hitch is less than 0.2 ahead of the tow
        // point, measured along the wreck's front. The 2000 frames are only a limit; the check
        // after the stop reports a failure.
        for (int i = 0; i < 2000 && !(tow.attachCar!.Interactable && Vector3.Dot(hand.Position - TowPoint(), front) < 0.2f); i++)
        {
            // Straight back at a walk: in line already.
            bool backing = Vehicle.ForwardSpeed < 0.1f;
            // Holds a walking pace: reversing at 3 gets -0.6 and speeds up, reversing at 5 gets a
            // light forward 0.1 and slows. A truck still rolling forwards gets -0.6 at any speed.
            EngineInput.SetVirtualAxis("Vertical", !backing || Vehicle.speed < 4f ? -0.6f : 0.1f);
            RunFrames(1);
        }

        EngineInput.SetVirtualAxis("Vertical", 0f);
        // Space is held until the wreck is coupled, so that the truck does not roll away from the
        // tow point.
        Sim.SetKey(Key.Space, true);
        RunUntil(() => Vehicle.speed < 0.3f, 5f, "the truck stops");
        Assert.True(tow.attachCar!.Interactable, "the tips are under the wreck; " + Describe() + ", hitch to tow point " + FlatDistance(hand.Position, TowPoint()));
        Assert.True(FlatDistance(FreeRide.Transform.Position, atWreck.Transform.Position) < 0.5f, "the zone waits at the wreck until coupled");

        Sim.TapKey(Key.H);
        RunUntil(() => car.GetComponent<CarEvacuation>()!.State == EvacuationState.Coupled, 2f, "the attach key couples the fuel truck");
        RunFrames(2);
        Sim.SetKey(Key.Space, false);
        Assert.True(FlatDistance(FreeRide.Transform.Position, zone.Transform.Position) < 0.5f, "the zone moved on to the evacuation zone");
        Assert.True(FlatDistance(zone.Transform.Position, SceneObject.Find("EvacuationZoneSouth")!.Transform.Position) < 1f);
        Assert.True(zone.ActiveInHierarchy);
        RunFrames(3);
        Assert.True(Gm.taskController!.arrow!.ActiveSelf, "the arrow points on to the zone");
        AssertNoErrors("the tow job");
    }

    [Fact]
    public void Map_EveryDeliveryFinishLiesInsideTheMarketYard_AndEveryTowJobLeadsFromItsWreckToItsZone()
    {
        StartGame(GameRegime.Free, 0);
        var market = SceneObject.FindObjectOfType<MarketPlace>()!.GetComponent<BoxCollider>()!.Bounds;
        // Takes each giver's own task together with its random ones; Distinct drops a task reached
        // by both ways or shared between givers.
        var tasks = SceneObject.FindObjectsOfType<TaskGiver>(includeInactive: true).SelectMany(g => g.randomMissionContainer.Append(g.task)).Distinct().ToList();
        var deliveries = tasks.Where(t => t.actionRequired == ItemType.LogDelivery).ToList();
        var tows = tasks.Where(t => t.actionRequired == ItemType.CarEvacuated).ToList();
        Assert.NotEmpty(deliveries);
        Assert.NotEmpty(tows);
        foreach (var t in deliveries)
        {
            var finish = t.position!.GetComponent<SetNewTarget>()!.newTarget!;
            Assert.NotNull(finish.GetComponent<FinishMission>());
            // Switched off until the load is given, so its box is read from its shape rather than from physics.
            var shape = finish.GetComponent<BoxCollider>()!;
            // Without rotation the box stays aligned to the axes, so its corners are simply the
            // centre minus and plus half the size.
            Assert.Equal(Quaternion.Identity, finish.Transform.Rotation);
            var centre = finish.Transform.TransformPoint(shape.Center);
            var box = Bounds.FromMinMax(centre - (shape.Size * 0.5f), centre + (shape.Size * 0.5f));

            // With a margin, so the vehicle is in the yard (and has sold its load) a good step before it finishes.
            Assert.True(box.Min.X > market.Min.X + 1f && box.Max.X < market.Max.X - 1f && box.Min.Z > market.Min.Z + 1f && box.Max.Z < market.Max.Z - 1f, t.special_name + "'s finish " + box + " is not well inside the yard " + market);
        }

        foreach (var t in tows)
        {
            var zone = t.position!.GetComponent<SetNewTarget>()!.newTarget!;
            // The follow-up target is a separate object from the evacuation zone, so they are
            // matched by distance.
            var nearest = SceneObject.FindObjectsOfType<EvacuationZone>(includeInactive: true).Min(z => FlatDistance(z.Transform.Position, zone.Transform.Position));
            Assert.True(nearest < 1f, t.special_name + " leads to no evacuation zone");
            // Exactly one of the objects the job switches on may be a wreck; null entries in the
            // list are passed over.
            var wreck = t.setObjectsActiveForTask.objects.Single(o => o?.GetComponent<CarEvacuation>() is not null)!;
            Assert.True(FlatDistance(wreck.GetComponent<CarEvacuation>()!.hookPos!.Transform.Position, t.position.Transform.Position) < 6f, t.special_name + " does not start at its wreck");
        }
    }
}
