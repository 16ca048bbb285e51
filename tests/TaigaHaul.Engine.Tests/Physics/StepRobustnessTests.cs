/*
 * Checks that the physics step keeps going when something in it goes wrong: contacts that vanish
 * without an end, stages or callbacks that throw, and bodies that leave the map or are moved by
 * hand. Each test provokes one such case, then looks at the events that Recorder collected, at the
 * counters on World and at the lines in Log. Repeated trouble has to be counted in full but logged
 * sparsely, so several tests check the number of log lines as well as their text. Log is shared
 * between tests, which is why each one starts by clearing it.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

/// <summary>Contacts Jitter drops on its own, and faults inside a step, leave the rest of the step working.</summary>
public sealed class StepRobustnessTests : PhysicsFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory starts with an empty
    /// log too.
    /// </summary>
    public StepRobustnessTests() => Log.Clear();

    /// <summary>
    /// Parking a vehicle makes its body kinematic, and Jitter then drops its contacts with static ground without
    /// an end callback. The contact must end for us too, and later contacts and triggers must still arrive.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void ABodyTurnedKinematic_EndsItsGroundContact_AndLaterEventsStillArrive(int toggles)
    {
        Ground();
        var crate = DynamicBox(new Vector3(0, 0.6f, 0), name: "Crate");
        var crateLog = crate.SceneObject.AddComponent<Recorder>();
        var lid = DynamicBox(new Vector3(0, 1.7f, 0), name: "Lid");
        lid.SceneObject.AddComponent<Recorder>();
        Steps(30);
        Assert.Contains("CEnter:Ground", crateLog.Events);
        // The number of steps varies from 1 to 3 while kinematic and from 1 to 2 while dynamic, so
        // the switches meet contacts of different ages. The last round leaves the crate kinematic,
        // so the final ground event has to be an exit.
        for (int i = 0; i < toggles; i++)
        {
            crate.IsKinematic = true;
            Steps(1 + (i % 3));
            if (i < toggles - 1)
            {
                crate.IsKinematic = false;
                Steps(1 + (i % 2));
            }
        }

        Steps(5);
        // Fails if there was no exit at all, since splitting an empty summary gives one empty
        // string.
        Assert.Equal("CExit:Ground", crateLog.Summary("CExit:Ground").Split(',')[^1]);
        // Reads backwards from the newest event to the last exit: a stay found in that stretch
        // would mean the contact was still reported after it had ended.
        Assert.DoesNotContain("CStay:Ground", crateLog.Events.AsEnumerable().Reverse().TakeWhile(e => e != "CExit:Ground"));

        var ball = DynamicSphere(new Vector3(5, 2, 0));
        var ballLog = ball.SceneObject.AddComponent<Recorder>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(-5, 3f, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        // The walker's front has 2 m to go to the zone, which takes 25 steps at 4 m/s. The ball
        // needs about 28 steps to fall 1.5 m, so 60 steps cover both.
        var walker = Floater(new Vector3(-8, 3f, 0), 4f);
        Steps(60);
        Assert.Contains("CEnter:Ground", ballLog.Events);
        Assert.Contains("TEnter:Walker", zoneLog.Events);
        Assert.Equal(0, World.FaultCount);
        Assert.DoesNotContain(Log.Recent, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void AStageThatThrowsEveryStep_IsLoggedWithACount_AndTheLaterStagesStillRun()
    {
        Ground();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 3f, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var walker = Floater(new Vector3(-3, 3f, 0), 3f);
        // The hook is called with the name of a stage before that stage runs, so throwing here
        // makes the contacts stage fail in each step.
        World.BeforeStage = stage =>
        {
            if (stage == "contacts")
            {
                throw new InvalidOperationException("broken contacts");
            }
        };

        Steps(150);
        Assert.Contains("TEnter:Walker", zoneLog.Events);
        Assert.True(walker.Transform.Position.X > 0.5f, "the world still steps: " + walker.Transform.Position);
        // One fault for each of the 150 steps: the counter goes on rising when nothing is logged.
        Assert.Equal(150, World.FaultCount);

        // Once with the stack trace, then at 10 and 100.
        var lines = Log.Recent.Where(e => e.Level >= LogLevel.Error && e.Message.Contains("contacts", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("broken contacts", lines[0].Message);
        Assert.Contains("100 times", lines[2].Message);
    }

    [Fact]
    public void ACallbackThatThrowsEveryStep_IsLoggedWithACount_AndOthersStillGetTheirs()
    {
        Ground();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        zone.Transform.LocalScale = new Vector3(4, 1, 4);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        // Thrower and Recorder sit on the same object, so the stays counted below show that one
        // behaviour's exception does not keep the callback from the other.
        zone.AddComponent<Thrower>();
        var zoneLog = zone.AddComponent<Recorder>();
        DynamicBox(new Vector3(0, 0.5f, 0), name: "Crate");
        Steps(120);
        Assert.True(zoneLog.Events.Count(e => e == "TStay:Crate") > 100);
        var lines = Log.Recent.Where(e => e.Level >= LogLevel.Error).ToList();
        // About 119 stays throw, yet at most three lines may be logged, and the first must name
        // both the callback and the behaviour.
        Assert.InRange(lines.Count, 2, 3);
        Assert.Contains("OnTriggerStay of Thrower", lines[0].Message);
    }

    [Theory]
    [InlineData("flung")]
    [InlineData("not a number")]
    public void ABodyThatLeavesTheMap_IsPutBackAtRestWhereItStarted_WithOneWarning(string how)
    {
        Ground();
        // The sign starts upright on the ground (2.6 m tall, centre at 1.3), so the place it is
        // put back to is also one where it can stand still.
        World.WorldBounds = Bounds.FromMinMax(new Vector3(-100, -20, -100), new Vector3(100, 500, 100));
        var sign = DynamicBox(new Vector3(3, 1.3f, 4), new Vector3(0.4f, 2.6f, 0.4f), 15f, "Road sign 7");
        var bystander = DynamicSphere(new Vector3(-3, 3, 0));
        Steps(60);
        for (int i = 0; i < 12; i++)
        {
            if (how == "flung")
            {
                // At 9000 m/s one step covers 180 m, which is past the 100 m edge at once.
                sign.Velocity = new Vector3(9000, 500, 0);
            }
            else
            {
                sign.Transform.Position = new Vector3(float.NaN, 1, 0);
            }

            Steps(2);
            // Also fails for a position that is still NaN, because a comparison with NaN is false.
            Assert.True(Vector3.Distance(sign.Transform.Position, new Vector3(3, 1.3f, 4)) < 0.05f, "put back at its start: " + sign.Transform.Position);
            Assert.True(sign.Velocity.Length() < 1f, "at rest: " + sign.Velocity);
        }

        Steps(60);
        Assert.True(float.IsFinite(bystander.Transform.Position.Y) && bystander.Transform.Position.Y < 1f, "the rest of the world goes on: " + bystander.Transform.Position);
        Assert.Equal(12, World.BodiesPutBack);
        var lines = Log.Recent.Where(e => e.Message.Contains("Road sign 7 left the map", StringComparison.Ordinal)).ToList();
        // Twelve returns give two lines, the first and the tenth. They are warnings and do not add
        // to FaultCount.
        Assert.Equal(2, lines.Count);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Contains("(10 times so far)", lines[1].Message);
        Assert.Equal(0, World.FaultCount);
    }

    /// <summary>
    /// A parked vehicle (kinematic) put a few metres away through its transform, then woken at once, as switching
    /// vehicles and mission starts do: neither it nor a sign standing on its way may be flung.
    /// </summary>
    [Fact]
    public void AParkedBodyPutAFewMetresAway_AndWokenAtOnce_FlingsNothing()
    {
        Ground();
        var car = DynamicBox(new Vector3(0, 0.6f, 0), new Vector3(2, 1, 4), 1500f, "Car");
        var sign = DynamicBox(new Vector3(2, 1.3f, 0), new Vector3(0.4f, 2.6f, 0.4f), 15f, "Sign");
        Steps(30);
        car.IsKinematic = true;
        Steps(5);
        // The car's path from x = 0 to 4.5 leads through the sign at x = 2. Taken as motion within
        // one step, the move would be 225 m/s, and neither the woken car nor the sign may pick
        // that up.
        car.Transform.Position = new Vector3(4.5f, 0.6f, 0);
        Steps(1);
        car.IsKinematic = false;
        float fastestCar = 0f;
        float fastestSign = 0f;
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            // The peak speed is kept because a body that was flung could have slowed down again by
            // the last step.
            fastestCar = MathF.Max(fastestCar, car.Velocity.Length());
            fastestSign = MathF.Max(fastestSign, sign.Velocity.Length());
        }

        Assert.True(fastestCar < 3f, "the woken car moved at " + fastestCar + " m/s");
        Assert.True(fastestSign < 3f, "the sign it passed was thrown at " + fastestSign + " m/s");
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(4.5f, 0.5f, 0)) < 0.3f, "the car stays where it was put: " + car.Transform.Position);
    }

    /// <summary>A box drifting along +X above the ground, with no friction to stop it.</summary>
    private static Rigidbody Floater(Vector3 at, float speed)
    {
        // The tests look for this name in lines such as "TEnter:Walker".
        var rb = DynamicBox(at, name: "Walker");
        rb.UseGravity = false;
        rb.Velocity = new Vector3(speed, 0, 0);
        return rb;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerStay(Collider other) => throw new InvalidOperationException("game fault");
    }
}
