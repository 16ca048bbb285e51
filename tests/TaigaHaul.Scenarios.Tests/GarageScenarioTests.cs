/*
 * Drives two free-ride scenarios through the running game and checks what the player would see.
 * Both start a level, dismiss the tutorial and let Pilot drive the UAZ at the dealer trigger until
 * the garage menu reports itself open. One then checks the physics hold, the HUD and closing by
 * Escape; the other spends and earns gold, buys the KRAZ and follows the level reload into it.
 * State moves only while frames run, so the RunFrames, RunSeconds and RunUntil calls between an
 * action and its check are part of the test.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Garage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Free ride on the real map: the dealer points, the garage screen, a rewarded house ad, a purchase and driving off in it.</summary>
public sealed class GarageScenarioTests : GameSceneTest
{
    /// <summary>
    /// Looked up afresh on each access and with inactive objects included, so a closed menu can
    /// still be asked for IsOpen.
    /// </summary>
    private GarageMenu Garage => SceneObject.FindObjectOfType<GarageMenu>(includeInactive: true)!;

    private static SceneObject DealerTrigger => Find("GarageDealerTrigger");

    [Fact]
    public void DrivingIntoTheDealerAtSpeed_StopsAtOnce_ReleasesHalfASecondLater_AndOtherBodiesOpenNothing()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var dealer = DealerTrigger.Transform.Position;

        // A log and a traffic car pushed through the forecourt open nothing.
        foreach (string tag in new[] { "Tree", "TrafficCar" })
        {
            var body = new SceneObject(tag == "Tree" ? "Log" : "TrafficCar") { Tag = tag };
            body.Transform.Position = dealer + new Vector3(0f, 1.5f, 20f);
            SceneKit(body);
            RunFrames(2);
            // Two frames pass with the body 20 m away first, so it enters the trigger by a move
            // instead of being created inside it.
            body.Transform.Position = dealer + new Vector3(0f, 1.5f, 0f);
            RunFrames(10);
            Assert.False(Garage.IsOpen, tag + " opened the garage");
            // Removed before the next body or the UAZ comes through, so each case meets an empty
            // forecourt.
            SceneObject.Destroy(body);
        }

        // The UAZ set down north of the forecourt, facing it, and driven in at speed.
        Player.SetPositionAndRotation(dealer + new Vector3(0f, 1f, 45f), MathUtil.Euler(0f, 180f, 0f));
        RunFrames(30);
        var body0 = Player.GetComponent<Rigidbody>()!;
        Pilot.CruiseKmh = 35f;
        // The target lies 30 m beyond the dealer, so the drive ends because the garage opened and
        // not because the target was reached.
        Assert.True(Pilot.DriveTo(dealer + new Vector3(0f, 0f, -30f), 2f, 20f, until: () => Garage.IsOpen), "the UAZ reaches the dealer; " + Describe());
        Pilot.Release();
        Assert.True(Vehicle.speed > 15f, "it arrives at speed; " + Describe());
        Assert.True(body0.IsKinematic, "held still the moment it arrives");
        var stopped = Player.Position;
        // The checks at 0.4 s and 0.6 s bracket the half-second hold with 0.1 s to spare on either
        // side.
        RunSeconds(0.4);
        Assert.True(body0.IsKinematic, "still held at 0.4 s");
        // At 15 km/h, about 4.2 m/s, an unheld vehicle would roll some 1.7 m in 0.4 s, far over
        // the 5 cm allowed.
        Assert.True(Vector3.Distance(stopped, Player.Position) < 0.05f, "it stopped dead");
        RunSeconds(0.2);
        Assert.False(body0.IsKinematic, "released after 0.5 s");
        Assert.True(Garage.IsOpen, "the garage stays open");
        Assert.False(Gm.commonGUI!.ActiveSelf, "the HUD is hidden");
        Assert.False(Vehicle.canControl, "the vehicle takes no controls while the garage is open");

        // Escape closes it without pausing the game; the HUD and the controls come back.
        Sim.TapKey(Key.Escape);
        RunFrames(3);
        Assert.False(Garage.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Gm.commonGUI!.ActiveSelf);
        Assert.True(Vehicle.canControl);
        AssertNoErrors("the dealer visit");
    }

    [Fact]
    public void DriveIn_BrowseToTheKraz_EarnByARewardedAd_BuyIt_Go_AndTheLevelStartsInIt()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        var house = Assert.IsType<HouseAdNetwork>(AdNetwork.Current);
        var dealer = DealerTrigger.Transform.Position;
        Player.SetPositionAndRotation(dealer + new Vector3(0f, 1f, 40f), MathUtil.Euler(0f, 180f, 0f));
        RunFrames(30);
        Assert.True(Pilot.DriveTo(dealer, 2f, 20f, until: () => Garage.IsOpen), "the UAZ drives into the dealer; " + Describe());
        Pilot.Release();
        var g = Garage;
        Assert.Equal("UAZ", g.CarNameText!.Content);

        // The right arrow key browses from the UAZ (entry 4) to the KRAZ (entry 5), which costs more than the player has.
        Sim.TapKey(Key.Right);
        RunFrames(3);
        Assert.Equal(5, g.numberCar);
        Assert.Equal("KRAZ", g.CarNameText.Content);
        Assert.Equal("2000", g.CostText!.Content);
        Assert.Equal(1500, PlayerData.Gold);
        Click(g.BuyButton!);
        // The same record is read again after the purchase, so the test relies on buying to change
        // it in place.
        var kraz = PlayerData.instance!.GetCarOfType(CarType.KRAZ)!;
        Assert.False(kraz.bought, "1500 gold does not buy a 2000 vehicle");
        Assert.Equal(1500, PlayerData.Gold);

        // A rewarded ad skipped before its end pays nothing; one watched to the end pays 500.
        RunUntil(() => g.Earn!.IsInteractable(), 5f, "a rewarded ad is loaded");
        Click(g.Earn!);
        Assert.NotNull(house.Showing);
        RunSeconds(1);
        ClickHouseClose();
        Assert.Null(house.Showing);
        // Leaves time for a late reward to arrive, so the unchanged gold means something.
        RunFrames(5);
        Assert.Equal(1500, PlayerData.Gold);
        RunUntil(() => g.Earn!.IsInteractable(), 5f, "the next rewarded ad is loaded");
        Click(g.Earn!);
        // The pattern is also false when nothing is showing, so an ad that vanishes early ends in
        // a timeout, not a null reference.
        RunUntil(() => house.Showing is { Finished: true }, 15f, "the rewarded ad runs to its end");
        RunFrames(3);
        ClickHouseClose();
        RunFrames(5);
        // 1500 + 500 makes exactly the KRAZ's price, which is why the purchase below leaves 0.
        Assert.Equal(2000, PlayerData.Gold);
        Assert.Equal("2000", g.MoneyText!.Content);

        // Bought: the gold goes, the button reads "GO", and it can be pressed on this visit.
        Click(g.BuyButton!);
        Assert.True(kraz.bought);
        Assert.Equal(0, PlayerData.Gold);
        Assert.Equal(GarageMenu.GoText, g.CostText.Content);
        Assert.False(g.CoinSpriteImage!.Enabled);
        RunFrames(1);
        Assert.True(g.BuyButton!.IsInteractable());

        Click(g.BuyButton!);
        // While the level reloads, the instance or its car may be null; the pattern treats both as
        // "not yet" and keeps polling.
        RunUntil(() => GameManager.instance is { playerCar.type: CarType.KRAZ }, 10f, "the level reloads in the KRAZ");
        RunFrames(10);
        // An interstitial is optional here, but one that is up must be closed before the driving
        // checks.
        if (house.Showing is not null)
        {
            RunUntil(() => house.Showing.CanClose, 8f, "the level's interstitial can be closed");
            ClickHouseClose();
        }

        DismissTutorial();
        RunFrames(30);
        Assert.Equal(CarType.KRAZ, Gm.playerCar!.type);
        Assert.True(Vehicle.canControl && Vehicle.engineRunning, "the player sits in the KRAZ; " + Describe());
        var from = Player.Position;
        // Covering 12 m of the 30 m is enough: the point is that the KRAZ moves under control, not
        // that it arrives.
        Assert.True(Pilot.DriveTo(from + (Player.Forward * 30f), 3f, 15f, until: () => FlatDistance(from, Player.Position) > 12f), "the KRAZ drives; " + Describe());
        Pilot.Release();

        // The save holds it as bought and current, and the gold that paid for it.
        Assert.True(GameDataSerializer.TryDeserialize(File.ReadAllBytes(Storage.SavePath), out var data, out string error), error);
        var saved = data!.cars.Single(c => c.type == CarType.KRAZ);
        Assert.True(saved.bought && saved.current);
        // Exactly one current car means the UAZ lost that flag when the KRAZ took it.
        Assert.Single(data.cars, c => c.current);
        Assert.Equal(0, PlayerData.Gold);
        AssertNoErrors("buying and driving off");
    }

    /// <summary>
    /// Gives the body a vehicle-sized box and a kinematic rigidbody, so gravity and contacts leave
    /// it where the test puts it.
    /// </summary>
    private static void SceneKit(SceneObject body)
    {
        body.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
    }

    private void ClickHouseClose()
    {
        // Matches the parent's name too, as other panels may have a CloseButton; First throws if
        // no house ad is on screen.
        var close = SceneObject.FindObjectsOfType<Button>().First(b => b.Name == "CloseButton" && b.Transform.Parent?.Name == "HouseAd");
        Click(close);
    }
}
