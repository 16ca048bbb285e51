/*
 * Works two cranes through simulated key presses and reads the results from their joints, the
 * panels and the log. The harvester test lays a log at exactly the head's current reach, then
 * swings, lowers, grips and lifts; each stage starts from the pose the last one left, so their
 * order matters. Its watcher runs inside the wait conditions and fails as soon as the log moves
 * too fast. The logging truck test only checks that Tab toggles the panel and that two keys turn
 * their joints. Once the crane and log fields are set, failure messages include the crane's state.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;
using TaigaHaul.Testing;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>The harvester's crane worked from the keyboard on the real map: a log lying beside it gripped and lifted.</summary>
public sealed class CraneScenarioTests : GameSceneTest
{
    [Fact]
    public void Harvester_SwingsLowersAndClosesOnALogBesideIt_AndLiftsItClearOfTheGround()
    {
        StartGame(GameRegime.Missions, 2);
        CloseInterstitial();
        DismissTutorial();
        Assert.Equal(CarType.TimberHarvester, Gm.playerCar!.type);
        var crane = Player.GetComponent<TimberTruckManipulator>()!;
        Assert.True(crane.Enabled, "the harvester's crane is live");
        Sim.SetKey(Key.Space, true);
        RunFrames(50);

        // Tab swaps the pedals for the crane panel.
        Sim.TapKey(Key.Tab);
        RunFrames(2);
        Assert.True(Gm.timberTruckCraneGUI!.ActiveInHierarchy, "Tab shows the crane panel");
        Assert.False(Gm.commonCarGUI!.ActiveInHierarchy, "the pedals make way for it");

        // A log from the map's piles, lying on the ground to the harvester's right where the head can reach.
        var head = crane.unit3!;
        var column = crane.rotTransform!;
        // Measured on the horizontal plane and used as the log's distance from the column, so that
        // swinging alone brings the head over it.
        float reach = FlatDistance(head.Position, column.Position);
        Assert.True(reach > 4f, "the head reaches out " + reach + " m");
        var right = Vector3.Normalize(Player.Right with { Y = 0f });
        var forward = Vector3.Normalize(Player.Forward with { Y = 0f });

        // Where the ground across the log is flattest, so it does not roll away (or under the harvester) before
        // the crane gets there; a tangential log rolls radially.
        float Slope(Vector3 dir)
        {
            // Compares the ground 0.6 m farther out with the ground 0.6 m nearer in, that is,
            // along the direction in which the log would roll.
            var p = column.Position + (dir * reach);
            var field = TerrainField.Shared;
            return MathF.Abs(field.HeightAt(p.X + (dir.X * 0.6f), p.Z + (dir.Z * 0.6f)) - field.HeightAt(p.X - (dir.X * 0.6f), p.Z - (dir.Z * 0.6f)));
        }

        Vector3 Dir(float degrees) => Vector3.Transform(forward, MathUtil.Euler(0f, degrees, 0f));
        // Tries 50 to 110 degrees on the right in steps of 3, then the same on the left. MinBy
        // keeps the first of equal slopes, so the right side wins a tie.
        float angle = Enumerable.Range(0, 21).Select(i => 50f + (i * 3f)).Concat(Enumerable.Range(0, 21).Select(i => -50f - (i * 3f))).MinBy(a => Slope(Dir(a)));
        bool toRight = angle > 0f;
        var sideways = Dir(angle);
        var spot = column.Position + (sideways * reach);
        // Horizontal and at right angles to the reach, so the log lies across the boom's
        // direction.
        var tangent = Vector3.Cross(Vector3.UnitY, sideways);
        var log = SceneObject.FindObjectsOfType<Rigidbody>(includeInactive: true).First(b => b.Name.StartsWith("PileTimber", StringComparison.Ordinal));
        // Detached before it is activated, because an inactive parent would keep the log inactive
        // in the hierarchy.
        log.Transform.SetParent(null, true);
        log.SceneObject.SetActive(true);
        log.Transform.SetPositionAndRotation(TerrainField.Shared.GroundPoint(new Vector2(spot.X, spot.Z), 0.32f), MathUtil.LookRotation(tangent));
        _crane = crane;
        _log = log;
        RunFrames(100);
        // Read after the log has had 100 frames to settle, at the place where it came to rest.
        float ground = TerrainField.Shared.HeightAt(log.Transform.Position.X, log.Transform.Position.Z);

        float maxSpeed = 0f;
        var placed = log.Transform.Position;
        string firstMove = "";
        void Watch()
        {
            // Keeps the peak speed, so the final check covers each frame watched and not just the
            // last one.
            maxSpeed = MathF.Max(maxSpeed, log.Velocity.Length());
            if (firstMove.Length == 0 && Vector3.Distance(placed, log.Transform.Position) > 0.3f)
            {
                firstMove = "first moved at " + Time.FrameCount + ": " + Describe();
            }

            Assert.True(maxSpeed < 4f, "the log was flung at " + Time.FrameCount + ": " + Describe() + " || " + firstMove);
        }

        // Swing (H right, F left) until the head is over the log.
        Assert.True(log.Transform.Position.Y - ground < 0.45f && FlatDistance(log.Transform.Position, spot) < 0.5f, "the log lies where it was put: " + log.Transform.Position + " slope " + Slope(sideways));
        // 0.08 radians is about 0.4 m to the side at a reach of 5 m.
        Hold(toRight ? Key.H : Key.F, () => Bearing(head.Position, column.Position, sideways) < 0.08f, 8f, "the crane swings over the log", Watch);

        // Lower the boom (K) and work the stick (G in, T out) until the open jaws straddle the log.
        var jaw = crane.unit4_top!;
        // Fixed before lowering starts, so the target height does not follow the log if the jaws
        // nudge it.
        float logY = log.Transform.Position.Y;
        // The condition also does the steering: each check sets the keys that act on the next
        // frame, so stick and boom are corrected together until both fit.
        RunUntil(
            () =>
            {
                Watch();
                Assert.True(Player.GetComponent<Rigidbody>()!.Velocity.Length() < 2f, "the harvester was flung: " + Describe());
                float r = FlatDistance(head.Position, column.Position);
                float d = FlatDistance(log.Transform.Position, column.Position);
                // Between the two limits neither key is held, which stops the stick from hunting.
                // With the log at 6 m, T is down below 5.92 m and G above 6.08 m.
                Sim.SetKey(Key.T, r < d - 0.08f);
                Sim.SetKey(Key.G, r > d + 0.08f);
                bool low = jaw.Position.Y < logY + 0.85f;
                // Pressed again if moving the stick lifts the jaw back above the limit.
                Sim.SetKey(Key.K, !low);
                return low && MathF.Abs(r - d) < 0.15f;
            },
            40f,
            "the jaws are lowered around the log");
        // The condition can be met with a stick key still down, as its 0.15 m tolerance is wider
        // than the 0.08 m dead band.
        Sim.SetKey(Key.T, false);
        Sim.SetKey(Key.G, false);
        Sim.SetKey(Key.K, false);

        // Close the jaws (E) all the way.
        Hold(Key.E, () => MathUtil.WrapAngle180(jaw.LocalEulerAngles.X) < -29.5f, 12f, "the jaws close", Watch);

        // Raise the boom (I) until the log hangs clear of the ground.
        Hold(Key.I, () => LowestPoint(log) > GroundUnder(log) + 0.6f, 25f, "the log is lifted clear of the ground", Watch);
        // No crane key is held here, so the grip alone must keep the log up; the limit drops from
        // 0.6 to 0.5 m to allow some sag.
        RunFrames(100);
        Watch();
        Assert.True(LowestPoint(log) > GroundUnder(log) + 0.5f, "the log stays up in the jaws; " + log.Transform.Position);
        Assert.True(Vector3.Distance(log.Transform.Position, head.Position) < 2.5f, "the log hangs in the head, not flung away");
        Assert.True(maxSpeed < 4f, "the log moved at most " + maxSpeed + " m/s");
        AssertNoErrors("working the crane");
    }

    [Fact]
    public void LoggingTruck_TabShowsItsCranePanel_AndTheKeysWorkTheCrane()
    {
        StartGame(GameRegime.Missions, 3);
        CloseInterstitial();
        DismissTutorial();
        Assert.Equal(CarType.LoggingTruck, Gm.playerCar!.type);
        var crane = Player.GetComponent<LoggingTruckManipulator>()!;
        Assert.True(crane.Enabled);
        Sim.TapKey(Key.Tab);
        RunFrames(2);
        Assert.True(Gm.loggingTruckGUI!.ActiveInHierarchy, "Tab shows the logging crane panel");

        // Both angles are read before the keys go down, as the checks compare against them.
        float yaw = crane.rotTransform!.LocalEulerAngles.Y;
        float boom = crane.unit1!.LocalEulerAngles.X;
        Sim.SetKey(Key.F, true);
        Sim.SetKey(Key.K, true);
        RunFrames(50);
        Sim.SetKey(Key.F, false);
        Sim.SetKey(Key.K, false);
        // Slewing either way passes, but the boom check is signed, so a boom moving the wrong way
        // fails.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, crane.rotTransform.LocalEulerAngles.Y)) > 20f, "F slews the column");
        Assert.True(MathUtil.DeltaAngle(boom, crane.unit1.LocalEulerAngles.X) > 5f, "K lowers the boom");

        Sim.TapKey(Key.Tab);
        RunFrames(2);
        Assert.False(Gm.loggingTruckGUI.ActiveInHierarchy);
        Assert.True(Gm.commonCarGUI!.ActiveInHierarchy, "Tab again brings the pedals back");
        AssertNoErrors("working the logging crane");
    }

    /// <summary>
    /// Both stay null until the harvester test has placed its log; until then, and in the logging
    /// truck test, Describe gives the base text only.
    /// </summary>
    private TimberTruckManipulator? _crane;
    private Rigidbody? _log;

    protected override string Describe()
    {
        if (_crane is not { } c || _log is null)
        {
            return base.Describe();
        }

        string F(float v) => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return "column " + F(c.rotTransform!.LocalEulerAngles.Y) + ", boom " + F(c.unit1!.LocalEulerAngles.X) + ", stick " + c.unit2!.LocalEulerAngles
            + ", jaws " + F(c.unit4_top!.LocalEulerAngles.X) + "/" + F(c.unit4_bottom!.LocalEulerAngles.X) + ", levers " + c.unit1Scroll!.pressed + F(c.unit1Scroll.value) + "/" + c.unit2Scroll!.pressed + F(c.unit2Scroll.value)
            + ", head " + c.unit3!.Position + ", jaw " + c.unit4_top.Position + ", log " + _log.Transform.Position + " v " + _log.Velocity + "; " + base.Describe();
    }

    private void Hold(Key key, Func<bool> done, float seconds, string what, Action watch)
    {
        Sim.SetKey(key, true);
        RunUntil(
            () =>
            {
                // Runs before the goal is tested, so a flung log fails the stage even in the frame
                // that would have completed it.
                watch();
                return done();
            },
            seconds,
            what);
        Sim.SetKey(key, false);
        // Lets the release take effect before the next stage presses its own key.
        RunFrames(1);
    }

    private void CloseInterstitial()
    {
        RunFrames(5);
        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house && house.Showing is not null)
        {
            // The advert may also vanish by itself during the wait, hence the null test before
            // CanClose.
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(30);
        }
    }

    /// <summary>How far off the wanted direction (radians) the head stands, seen from the column.</summary>
    private static float Bearing(Vector3 head, Vector3 column, Vector3 wanted)
    {
        // Height is dropped so that only the compass direction counts; the result has no sign, so
        // it does not tell which side the head is on.
        var d = head - column;
        d.Y = 0f;
        return MathUtil.Angle(Vector3.Normalize(d), wanted) * MathF.PI / 180f;
    }

    /// <summary>
    /// Takes the log as lying level, with its underside 0.3 m below its centre.
    /// </summary>
    private static float LowestPoint(Rigidbody log) => log.Transform.Position.Y - 0.3f;

    private static float GroundUnder(Rigidbody log) => TerrainField.Shared.HeightAt(log.Transform.Position.X, log.Transform.Position.Z);
}
