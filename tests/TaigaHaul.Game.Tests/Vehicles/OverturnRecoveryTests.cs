/*
 * Tests the timer that rights an overturned vehicle. The Vehicle helper builds a driven truck with
 * rescue points and a winch, Lie sets its pitch and roll, and the tests then run time and read the
 * controller's resetTime or count the Recovered event. Time adds up while the vehicle lies over
 * and is driven, and passing 6 s moves it to the nearest rescue point and clears the count.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

/// <summary>The driven vehicle put back on its wheels after more than 6 s overturned, counted by roll and pitch alike.</summary>
public sealed class OverturnRecoveryTests : SceneTest
{
    /// <summary>
    /// Counts clicks on the winch's stop button, which is how a test sees that recovery released
    /// the winch.
    /// </summary>
    private int _winchStops;

    private (OverturnRecovery Recovery, VehicleController Controller) Vehicle(Vector3 at, params Vector3[] rescuePoints)
    {
        var root = new SceneObject("Truck");
        root.Transform.Position = at;
        var body = root.AddComponent<Rigidbody>();
        // Without gravity the truck stays where and how it was placed, so only the recovery moves
        // or turns it.
        body.UseGravity = false;
        root.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 5f) });
        var controller = root.AddComponent<VehicleController>();
        controller.canControl = true;
        var recovery = root.AddComponent<OverturnRecovery>();
        // The order given by the caller is kept, which matters because it decides between points
        // at equal distance.
        recovery.rescuePoints = [.. rescuePoints.Select((p, i) =>
        {
            var point = new SceneObject("Rescue" + i);
            point.Transform.Position = p;
            return point;
        })];
        var winchObj = new SceneObject("Winch");
        var stop = new SceneObject("Stop").AddComponent<Button>();
        stop.OnClick.AddListener(() => _winchStops++);
        var winch = winchObj.AddComponent<Game.Towing.WinchLogic>();
        winch.stopButton = stop;
        recovery.winch = winch;
        RunFrames(1);
        return (recovery, controller);
    }

    private static void Lie(OverturnRecovery r, float pitch, float roll) =>
        r.Transform.Rotation = MathUtil.Euler(pitch, 30f, roll);

    [Fact]
    public void OnItsSide_NotResetAt6Seconds_ThenUprightAtTheNearestPoint_WithTheWinchReleased()
    {
        // The points at -40 and 40 are equally far from the truck, so the one listed first is
        // expected, and the point at 300 shows that the first entry does not simply win.
        var (r, c) = Vehicle(new Vector3(0f, 5f, 0f), new Vector3(300f, 0f, 0f), new Vector3(-40f, 0f, 0f), new Vector3(40f, 0f, 0f));
        int recovered = 0;
        r.Recovered += _ => recovered++;
        Lie(r, 0f, 95f);
        RunSeconds(5.9);
        Assert.Equal(0, recovered);
        Assert.InRange(c.resetTime, 5.8f, 6f);

        RunSeconds(0.2);
        Assert.Equal(1, recovered);
        Assert.Equal(0f, c.resetTime);
        Assert.Equal(-40f, r.Transform.Position.X, 1);
        Assert.True(Quaternion.Dot(Quaternion.Identity, r.Transform.Rotation) > 0.9999f, "upright, facing the way the rescue point faces");
        Assert.Equal(1, _winchStops);
    }

    [Fact]
    public void RolledAndPitchedTogether_CountsTwiceAsFast()
    {
        var (r, _) = Vehicle(new Vector3(0f, 5f, 0f), new Vector3(20f, 0f, 0f));
        int recovered = 0;
        r.Recovered += _ => recovered++;
        // Both angles are past 60, so each adds its own time: 2.9 s counts as 5.8 and 3.1 s as
        // 6.2, on either side of the limit.
        Lie(r, 70f, 100f);
        RunSeconds(2.9);
        Assert.Equal(0, recovered);
        RunSeconds(0.2);
        Assert.Equal(1, recovered);
    }

    [Fact]
    public void TwoShortOverturns_AddUp_UnlessTheVehicleIsMovingOrNotDriven()
    {
        var (r, c) = Vehicle(new Vector3(0f, 5f, 0f), new Vector3(20f, 0f, 0f));
        int recovered = 0;
        r.Recovered += _ => recovered++;
        Lie(r, 0f, 120f);
        RunSeconds(4);
        // Standing upright pauses the count without clearing it, so the 4 s are still there
        // afterwards.
        Lie(r, 0f, 0f);
        RunSeconds(3);
        Assert.InRange(c.resetTime, 3.9f, 4.1f);

        Lie(r, 0f, 240f);
        // Lying over without a driver adds nothing. Once control is back, 4 + 2.2 = 6.2 s passes
        // the limit.
        c.canControl = false;
        RunSeconds(3);
        Assert.InRange(c.resetTime, 3.9f, 4.1f);
        c.canControl = true;
        RunSeconds(2.2);
        Assert.Equal(1, recovered);
    }

    /// <summary>
    /// Both ends are excluded, so exactly 60 and 300 are not overturned. An angle of -90 is the
    /// same as 270 and does count.
    /// </summary>
    [Theory]
    [InlineData(60f, false)]
    [InlineData(60.5f, true)]
    [InlineData(180f, true)]
    [InlineData(299.5f, true)]
    [InlineData(300f, false)]
    [InlineData(-90f, true)]
    [InlineData(10f, false)]
    public void OverturnedMeansStrictlyBetween60And300(float degrees, bool overturned) =>
        Assert.Equal(overturned, OverturnRecovery.Overturned(degrees));

    [Fact]
    public void TheFirstOfEqualPoints_Wins_AndWithNoPointTheVehicleIsRightedWhereItLies()
    {
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(10f, 0f, 0f);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(-10f, 0f, 0f);
        // A and B are both 10 m from the origin, so list order decides, and the null entry is
        // skipped.
        Assert.Same(a, OverturnRecovery.NearestPoint([null, a, b], Vector3.Zero));
        Assert.Same(b, OverturnRecovery.NearestPoint([b, a], Vector3.Zero));

        var (r, _) = Vehicle(new Vector3(7f, 5f, 3f));
        Lie(r, 0f, 170f);
        RunSeconds(6.2);
        Assert.Equal(7f, r.Transform.Position.X, 1);
        Assert.Equal(3f, r.Transform.Position.Z, 1);
        Assert.False(OverturnRecovery.Overturned(r.Transform.EulerAngles.Z));
        // With no rescue point to take a heading from, the truck keeps the 30 degrees that Lie
        // gave it and loses only its roll.
        Assert.Equal(30f, r.Transform.EulerAngles.Y, 1);
    }
}
