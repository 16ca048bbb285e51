using System.Globalization;
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;
using TaigaHaul.Testing;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// A career loading level played on the real map from the keyboard: the truck driven beside the pile, then each
/// log gripped with the loading crane, swung over the bed, turned along it and let go until the level is won.
/// </summary>
public sealed class LoadingScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    private LoggingTruckManipulator _crane = null!;
    private Rigidbody? _log;
    private string _phase = "";

    [Theory]
    [InlineData(3, CarType.LoggingTruck)]
    [InlineData(9, CarType.LoggingTractor)]
    [InlineData(14, CarType.LoggingTruck)]
    [InlineData(20, CarType.LoggingTractor)]
    [InlineData(25, CarType.LoggingTruck)]
    public void LoadingLevel_TheDriverLoadsTheLogsWithTheCrane_AndWins(int level, CarType vehicle)
    {
        // The work is physical: now and then logs roll from the jaws out of the crane's reach, and the driver
        // starts the level again, as a player would; a second play must win.
        bool won = Play(level, vehicle) || Play(level, vehicle);
        Assert.True(won, Gm.taskController!.currentTask.quantityActionRequired + " logs loaded win the level in two plays: " + Describe());
        RunFrames(10);
        Assert.True(Gm.winMenu!.SceneObject.ActiveInHierarchy, "the win screen shows");
        AssertNoErrors("loading logs");
    }

    private bool Play(int level, CarType vehicle)
    {
        output.WriteLine("play level " + level);
        Sim.SetKey(Key.Space, false);
        StartGame(GameRegime.Missions, level);
        CloseInterstitial();
        DismissTutorial();
        Assert.Equal(vehicle, Gm.playerCar!.type);
        bool won = false;
        Gm.taskController!.MissionCompleted += () => won = true;
        _crane = Player.GetComponent<LoggingTruckManipulator>()!;
        Gm.taskController.ItemIncremented += k => output.WriteLine("  count " + Gm.taskController.CurrentLogInCar + " at frame " + Time.FrameCount + " in " + _phase);
        var pile = SceneObject.FindObjectsOfType<Rigidbody>().Where(b => b.Name.StartsWith("PileTimber", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, pile.Count);

        // Park beside the pile, the crane's column abeam its middle, heading along the logs.
        var middle = pile.Aggregate(Vector3.Zero, (s, b) => s + b.Transform.Position) / pile.Count;
        var axis = Flat(pile[0].Transform.Forward);
        if (Vector3.Dot(axis, Flat(Player.Forward)) < 0f)
        {
            axis = -axis;
        }

        var across = Vector3.Cross(Vector3.UnitY, axis);
        var road = Flat(Player.Position - middle);
        if (Vector3.Dot(across, road) < 0f)
        {
            across = -across;
        }

        float columnAhead = Player.InverseTransformPoint(_crane.rotTransform!.Position).Z;
        var park = Ground(middle + (across * 3.6f) - (axis * columnAhead));
        _phase = "drive";
        Pilot.CruiseKmh = 15f;
        Assert.True(Pilot.DriveRoute([Ground(park - (axis * 30f)), Ground(park - (axis * 10f))], 3f, 90f, () => FlatDistance(Player.Position, park) < 10.5f), "the truck nears the pile: " + Describe());
        Pilot.CruiseKmh = 5f;
        Assert.True(Pilot.DriveTo(park, 1f, 30f), "the truck parks by the pile: " + Describe());
        Pilot.Release();

        // Both brakes: on a downhill track the handbrake alone let the truck roll on 3 m past the pile.
        Sim.SetKey(Key.Space, true);
        Sim.SetKey(Key.S, true);
        RunUntil(() => Vehicle.speed < 0.5f, 10, "the truck stops");
        Sim.SetKey(Key.S, false);
        RunFrames(30);
        output.WriteLine("parked " + FlatDistance(Player.Position, park).ToString("0.0", CultureInfo.InvariantCulture) + " m off, heading off by " + MathUtil.Angle(Flat(Player.Forward), axis).ToString("0", CultureInfo.InvariantCulture));

        Sim.TapKey(Key.Tab);
        RunFrames(2);
        Assert.True(Gm.loggingTruckGUI!.ActiveInHierarchy, "Tab shows the crane panel");

        for (int n = 0; n < 12 && !won; n++)
        {
            // The nearest log left on the ground, a higher one first where two are as near.
            var column = _crane.rotTransform!.Position;
            var loaded = Player.SceneObject.GetComponentsInChildren<LogsLoadTrigger>().SelectMany(v => v.logsInCart).ToHashSet();
            _log = pile.Where(b => SceneObject.IsAlive(b.SceneObject) && !loaded.Contains(b.SceneObject) && FlatDistance(b.Transform.Position, column) < 6f)
                .MinBy(b => FlatDistance(b.Transform.Position, column) - b.Transform.Position.Y);
            if (_log is null)
            {
                output.WriteLine("no log left within the crane's reach: " + Describe());
                break;
            }

            LoadOne(_log, n);
            output.WriteLine("after log " + n + ": " + Gm.taskController.CurrentLogInCar + " loaded; lists " + string.Join(" / ", Player.SceneObject.GetComponentsInChildren<LogsLoadTrigger>().Select(v => v.Transform.Parent!.Name + ": " + string.Join(",", v.logsInCart.Select(l => l.Name)))));
        }

        Sim.SetKey(Key.Space, false);
        return won;
    }

    private void LoadOne(Rigidbody log, int n)
    {
        var column = _crane.rotTransform!;
        var jaw = _crane.unit4_top!;
        // The vehicle's own bed, within the crane's reach (its trailer is not).
        var bed = Player.SceneObject.GetComponentsInChildren<LogsLoadTrigger>().Single(v => v.Transform.Parent == Player).Transform.Position;
        var bedCentre = bed;
        float bunks = bed.Y + 0.1f;

        // Open, high enough to clear the pile, over the log, the jaws across it.
        _phase = "reach " + n;
        Hold(Key.Q, () => Jaws() > -4f, 8f);
        MoveTo(() => log.Transform.Position, () => log.Transform.Position.Y + 2.2f, () => Flat(log.Transform.Forward), 0.25f, 30f);
        _phase = "lower " + n;
        MoveTo(() => log.Transform.Position, () => log.Transform.Position.Y + 0.8f, () => Flat(log.Transform.Forward), 0.15f, 20f);
        _phase = "grip " + n;
        Hold(Key.E, () => Jaws() < -27.5f, 10f);
        RunFrames(20);
        if (Ended)
        {
            return;
        }


        // Up over the stakes, round to the bed, turned along it, down onto the bunks, and let go.
        _phase = "lift " + n;
        MoveTo(() => log.Transform.Position, () => bunks + 3.3f, () => Flat(log.Transform.Forward), 0.6f, 20f);
        _phase = "swing " + n;
        MoveTo(() => bedCentre, () => bunks + 4.2f, () => Flat(Player.Forward), 0.3f, 40f);
        _phase = "set down " + n;
        // Down onto the logs already there (three to a row), until this one is counted in.
        int before = Gm.taskController!.CurrentLogInCar;
        float seated = bunks + 0.35f + (0.55f * Math.Min(before / 3, 2)) + 0.8f;
        MoveTo(() => bedCentre, () => seated, () => Flat(Player.Forward), 0.2f, 20f, stopWhen: () => Gm.taskController.CurrentLogInCar > before);
        _phase = "release " + n;
        Hold(Key.Q, () => Jaws() > -4f, 8f);
        RunFrames(40);
        if (Ended)
        {
            return;
        }

        MoveTo(() => bedCentre, () => bunks + 4.2f, () => Flat(Player.Forward), 0.5f, 20f);
        output.WriteLine("log " + n + " now at " + log.Transform.Position + " under " + log.Transform.Parent?.Name + "; " + Describe());
    }

    /// <summary>
    /// Works the crane keys together until the jaws' hinge is over <paramref name="target"/> at
    /// <paramref name="height"/> and the grapple's hinge line lies along <paramref name="along"/>: the column slews
    /// onto the target's bearing, and the boom and the stick go to the angles that put the rotator there (the
    /// knuckle's elbow up, as the crane is built).
    /// </summary>
    private void MoveTo(Func<Vector3> target, Func<float> height, Func<Vector3> along, float within, float seconds, Func<bool>? stopWhen = null)
    {
        var column = _crane.rotTransform!;
        var boom = _crane.unit1!;
        var stick = _crane.unit2!;
        var head = _crane.unit3!;
        var jaw = _crane.unit4_top!;
        float l1 = Vector3.Distance(boom.Position, stick.Position), l2 = Vector3.Distance(stick.Position, head.Position);
        float hang = head.Position.Y - jaw.Position.Y;
        float Elevation(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, FlatDistance(from, to)) * MathUtil.Rad2Deg;
        bool Step()
        {
            if (Ended || stopWhen?.Invoke() == true)
            {
                return true;
            }

            var t = target();
            var c = column.Position;
            float slew = MathUtil.DeltaAngle(Heading(head.Position - c), Heading(t - c));
            float slewTol = MathUtil.Rad2Deg * within / MathF.Max(2f, FlatDistance(t, c));

            // Where the rotator must be, seen from the boom's pivot in the crane's plane.
            float r = FlatDistance(t, boom.Position), h = height() + hang - boom.Position.Y;
            float d = Math.Clamp(MathF.Sqrt((r * r) + (h * h)), MathF.Abs(l1 - l2) + 0.01f, l1 + l2 - 0.01f);
            float boomUp = (MathF.Atan2(h, r) + MathF.Acos(Math.Clamp(((l1 * l1) + (d * d) - (l2 * l2)) / (2f * l1 * d), -1f, 1f))) * MathUtil.Rad2Deg;
            float stickUp = MathF.Atan2(h - (l1 * MathF.Sin(boomUp * MathUtil.Deg2Rad)), r - (l1 * MathF.Cos(boomUp * MathUtil.Deg2Rad))) * MathUtil.Rad2Deg;
            float boomNow = Elevation(boom.Position, stick.Position);
            float bendNow = boomNow - Elevation(stick.Position, head.Position);
            float bendWanted = boomUp - stickUp;

            // K lowers the boom, I raises it; T bends the stick out (straighter), G folds it in.
            Sim.SetKey(Key.K, boomNow > boomUp + 1f);
            Sim.SetKey(Key.I, boomNow < boomUp - 1f);
            Sim.SetKey(Key.T, bendNow > bendWanted + 1f);
            Sim.SetKey(Key.G, bendNow < bendWanted - 1f);
            Sim.SetKey(Key.H, slew > slewTol);
            Sim.SetKey(Key.F, slew < -slewTol);
            float turn = MathUtil.DeltaAngle(Heading(head.Right), Heading(along()));
            turn = turn > 90f ? turn - 180f : turn < -90f ? turn + 180f : turn;
            Sim.SetKey(Key.O, turn > 3f);
            Sim.SetKey(Key.U, turn < -3f);
            float off = Vector2.Distance(new Vector2(head.Position.X, head.Position.Z), new Vector2(t.X, t.Z));
            return off <= within * 1.5f && MathF.Abs(jaw.Position.Y - height()) <= within && MathF.Abs(turn) <= 3f;
        }

        try
        {
            if (!Try(Step, seconds))
            {
                output.WriteLine("gave up on " + _phase + ": " + Describe());
            }
        }
        finally
        {
            foreach (var k in new[] { Key.H, Key.F, Key.T, Key.G, Key.K, Key.I, Key.O, Key.U })
            {
                Sim.SetKey(k, false);
            }

            RunFrames(1);
        }
    }

    private float Jaws() => MathUtil.WrapAngle180(_crane.unit4_top!.LocalEulerAngles.X);

    /// <summary>Runs frames until the condition holds or the seconds are up; false when they ran out.</summary>
    private bool Try(Func<bool> condition, float seconds) => Host.RunUntil(condition, (int)(seconds / Frame), Frame);

    /// <summary>The level is over (won or lost): the game stops its clock.</summary>
    private static bool Ended => Time.TimeScale == 0f;

    private void Hold(Key key, Func<bool> done, float seconds)
    {
        Sim.SetKey(key, true);
        if (!Try(() => Ended || done(), seconds))
        {
            output.WriteLine("gave up on " + _phase + ": " + Describe());
        }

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

    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0f });

    private static Vector3 Ground(Vector3 p) => TerrainField.Shared.GroundPoint(new Vector2(p.X, p.Z));

    protected override string Describe()
    {
        if (_crane is null)
        {
            return base.Describe();
        }

        var c = _crane;
        string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        return _phase + ": column " + F(c.rotTransform!.LocalEulerAngles.Y) + ", boom " + F(c.unit1!.LocalEulerAngles.X) + ", stick " + F(c.unit2!.LocalEulerAngles.X)
            + ", jaws " + F(Jaws()) + ", head " + c.unit3!.Position + ", jaw " + c.unit4_top!.Position + ", log " + _log?.Transform.Position + " under " + _log?.Transform.Parent?.Name
            + ", loaded " + Gm.taskController?.CurrentLogInCar + "; " + base.Describe();
    }
}
