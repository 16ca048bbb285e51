/*
 * Runs CarAI followers through simulated frames and checks when they stop, start again, give up at
 * a dead end and pause at an action node. TrafficFixture builds the nodes, cars and player as
 * plain boxes; each test points curNode at a first node, calls UpdateSpeeds(true), then steps the
 * scene and reads speed, curNode or position. Placements are chosen against the car's boxes: the
 * body reaches 2.25 m from its centre, and the sensor covers 2.35 m to 6.95 m ahead.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.AI;

public sealed class CarAITests : SceneTest
{
    public CarAITests() => WorldLayers.Setup();

    /// <summary>A car at the origin heading +X along a long line of nodes, cruising.</summary>
    private static CarAI Cruising()
    {
        var nodes = TrafficFixture.Line(new Vector3(28f, 0f, 0f), 20);
        var car = TrafficFixture.Car("Car", Vector3.Zero, 90f);
        car.curNode = nodes[0];
        car.UpdateSpeeds(true);
        return car;
    }

    [Fact]
    public void StoppedByThePlayerInItsTriggerVolume_StaysStoppedUntilItLeaves_AndStartsTwoSecondsLater()
    {
        var car = Cruising();
        RunSeconds(1);
        Assert.Equal(car.defSpeed, car.speed);

        // The player's vehicle pulls in across the road 4 m ahead of the bumper.
        var front = car.Transform.Position + (car.Transform.Forward * 6.5f);
        // The player's box is 2 m wide along the road, so its near face lies 5.5 m from the car's
        // centre, inside the sensor's reach.
        var player = TrafficFixture.Player(front + new Vector3(0f, 0f, 0f));
        player.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
        RunFrames(3);
        Assert.True(car.playerCloseToCar);
        var stoppedAt = car.Transform.Position;
        RunSeconds(8);
        Assert.Equal(0f, car.speed);
        Assert.True(Vector3.Distance(stoppedAt, car.Transform.Position) < 0.2f, "it stays where it stopped");

        player.Transform.Position += new Vector3(0f, 0f, 40f);
        RunFrames(3);
        Assert.False(car.playerCloseToCar);
        // These two runs bracket the restart delay: 3 frames at 60 a second plus 1.8 s make 1.85
        // s, and the further 0.3 s makes 2.15 s.
        RunSeconds(1.8);
        Assert.Equal(0f, car.speed);
        RunSeconds(0.3);
        Assert.Equal(car.defSpeed, car.speed);
        var moving = car.Transform.Position;
        RunSeconds(1);
        Assert.True(Vector3.Distance(moving, car.Transform.Position) > 6f, "it drives on");
    }

    [Fact]
    public void ACarWaitsBehindTheCarAheadOfIt_AsLongAsThatOneWaits()
    {
        var lead = Cruising();
        var nodes = TrafficFixture.Line(new Vector3(28f, 0f, 0f), 20);
        // With centres 7 m apart, the follower's sensor spans x from -4.65 to -0.05 and the lead's
        // tail is at -2.25, so it is held from the start.
        var follower = TrafficFixture.Car("Follower", new Vector3(-7f, 0f, 0f), 90f);
        follower.curNode = nodes[0];
        follower.UpdateSpeeds(true);

        // The lead car waits for a player who stays; the one behind waits too, and neither is freed by the other.
        TrafficFixture.Player(lead.Transform.Position + new Vector3(6.5f, 0f, 0f));
        RunSeconds(20);
        Assert.Equal(0f, lead.speed);
        Assert.Equal(0f, follower.speed);
        Assert.True(Vector3.Distance(lead.Transform.Position, follower.Transform.Position) > TrafficFixture.CarLength, "no car drove into the one ahead");
    }

    [Fact]
    public void TwoCarsHoldingEachOtherAtACrossing_DoNotWaitForever()
    {
        // A heads north; B comes from the west with its nose at A's flank: each is inside the other's volume.
        var a = TrafficFixture.Car("A", Vector3.Zero, 0f);
        // A's sensor starts at z 2.35 and meets B's body, which spans z 1.6 to 3.4; B's sensor
        // starts at x -0.15 and meets A's flank, which ends at x 0.9.
        var b = TrafficFixture.Car("B", new Vector3(-2.5f, 0f, 2.5f), 90f);
        a.curNode = TrafficFixture.Node("North", new Vector3(0f, 0f, 300f));
        b.curNode = TrafficFixture.Node("East", new Vector3(300f, 0f, 2.5f));
        a.UpdateSpeeds(true);
        b.UpdateSpeeds(true);
        RunFrames(3);
        Assert.True(a.playerCloseToCar && b.playerCloseToCar, "they hold each other");
        var (a0, b0) = (a.Transform.Position, b.Transform.Position);
        RunSeconds(12);
        // At the 8 m/s city speed 20 m takes 2.5 s, which leaves over 9 s for the mutual hold to
        // break.
        Assert.True(Vector3.Distance(a0, a.Transform.Position) > 20f && Vector3.Distance(b0, b.Transform.Position) > 20f, "both drive on: " + a.Transform.Position + " " + b.Transform.Position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ANodeWhoseSuccessorsAreAllThePreviousNode_EndsTheWalkWithDontBackTrack(bool dontBackTrack, bool activeAfter)
    {
        var back = TrafficFixture.Node("Back", new Vector3(20f, 0f, 0f));
        // Both successors are Back, so whichever one is picked would turn the car round.
        var end = TrafficFixture.Node("End", new Vector3(40f, 0f, 0f), back, back);
        back.GetComponent<Waypoint>()!.possibleNodes = [end];
        var car = TrafficFixture.Car("Walker", Vector3.Zero, 90f);
        car.dontBackTrack = dontBackTrack;
        car.curNode = back;
        car.UpdateSpeeds(true);
        int ended = 0;
        car.OnDestroy += _ => ended++;
        // The 40 m to End take 5 s at 8 m/s, so the outcome is settled well before 12 s.
        RunSeconds(12);
        Assert.Equal(activeAfter, car.SceneObject.ActiveSelf);
        Assert.Equal(activeAfter ? 0 : 1, ended);
    }

    [Fact]
    public void AnActionNodeStopsAFollowerThatDoesActions_ThenItWalksOn()
    {
        var next = TrafficFixture.Node("Next", new Vector3(200f, 0f, 0f));
        var act = TrafficFixture.Node("Bench", new Vector3(10f, 0f, 0f), next);
        act.GetComponent<Waypoint>()!.actionNode = true;
        var walker = TrafficFixture.Car("Walker", Vector3.Zero, 90f);
        walker.citySpeed = 1.3f;
        walker.doesActions = true;
        walker.curNode = act;
        walker.UpdateSpeeds(true);
        // The bench is about 7.7 s away at 1.3 m/s. curNode already moves on at arrival, before
        // the pause, so it marks the moment to measure from.
        RunUntil(() => walker.curNode == next, 10);
        Assert.Equal(0f, walker.speed);
        var at = walker.Transform.Position;
        RunSeconds(1.5);
        Assert.True(Vector3.Distance(at, walker.Transform.Position) < 0.05f, "it pauses at the node");
        RunSeconds(14);
        Assert.True(walker.Transform.Position.X > at.X + 5f, "and walks on");
    }

    [Fact]
    public void AReusedFollowerSwitchedOffWhileStopped_CruisesAgainWhenItComesBack()
    {
        var car = Cruising();
        RunSeconds(0.5);
        car.speed = 0f;
        RunFrames(2);
        Assert.True(car.waitForMove);
        car.SceneObject.SetActive(false);
        RunFrames(2);
        car.SceneObject.SetActive(true);
        RunFrames(1);
        // Stopping it again checks that the wait begun before the switch-off does not block a new
        // restart; 2.5 s covers the two-second delay.
        car.speed = 0f;
        RunSeconds(2.5);
        Assert.Equal(car.defSpeed, car.speed);
    }
}
