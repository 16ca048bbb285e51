using System.Globalization;
using System.Numerics;
using System.Text;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// Two game scenes built alike and driven by the same input end in the same state: a replay, a bug report's
/// recording or a benchmark run means nothing otherwise.
/// </summary>
public sealed class DeterminismTests(Xunit.Abstractions.ITestOutputHelper output) : GameSceneTest
{
    private const int Frames = 1500;

    [Fact]
    public void SameScene_SameInput_ThirtySeconds_SameState()
    {
        var first = Play();
        Relaunch();
        var second = Play();

        var differences = first.Keys.Union(second.Keys)
            .Where(k => !first.TryGetValue(k, out var a) || !second.TryGetValue(k, out var b) || a != b)
            .Select(k => k + ": " + first.GetValueOrDefault(k, "(none)") + " then " + second.GetValueOrDefault(k, "(none)"))
            .ToList();
        output.WriteLine(first.Count + " values compared, " + differences.Count + " differ");
        Assert.True(first.Count > 40, "too little state captured: " + first.Count);
        Assert.True(differences.Count == 0, differences.Count + " values differ:\n" + string.Join("\n", differences.Take(15)));
    }

    /// <summary>
    /// A loaded timber truck (career level 7: logs lying loose on the bed, many contacts) driven towards the sawmill
    /// by the autopilot, twice, with a free ride played in between: each physics step must come out the same, whatever
    /// ran before in the process. With TAIGAHAUL_STEP_TRACE naming a file, the first drive's trace is written there
    /// or, if the file exists, compared with it, so two launches can be set against each other.
    /// </summary>
    [Fact]
    public void CareerDelivery_DrivenAgainAfterAFreeRide_StepsAlike()
    {
        var (first, firstPose) = DriveLoadedTruck();
        Relaunch();
        Play();
        Relaunch();
        var (second, secondPose) = DriveLoadedTruck();

        output.WriteLine(first.Count + " steps traced; truck at " + firstPose);
        string? apart = StepTrace.FirstDifference(first, second);
        Assert.True(apart is null, "the two drives part at " + apart);
        Assert.Equal(firstPose, secondPose);
        CompareWithEarlierLaunch(first);
    }

    private (StepTrace Trace, string TruckPose) DriveLoadedTruck()
    {
        var trace = new StepTrace(Host.Physics);
        StartGame(GameRegime.Missions, 7);
        RunFrames(5);
        CloseAnyAdvert();
        DismissTutorial();
        var start = Player.Position;
        Pilot.CruiseKmh = 50f;
        int frames = 0;
        Pilot.DriveRoute([.. DeliveryRoute.Select(p => TerrainField.Shared.GroundPoint(p))], 8f, 60f, () => ++frames >= DeliveryFrames);
        Pilot.Release();
        Assert.True(FlatDistance(start, Player.Position) > 50f, "the truck drove only " + FlatDistance(start, Player.Position) + " m; " + Describe());
        trace.Dispose();
        return (trace, Exact(Player.Position) + " " + Exact(Player.Rotation));
    }

    private void CompareWithEarlierLaunch(StepTrace trace)
    {
        string? path = Environment.GetEnvironmentVariable("TAIGAHAUL_STEP_TRACE");
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        string text = trace.Text();
        if (!File.Exists(path))
        {
            File.WriteAllText(path, text);
            return;
        }

        var mine = text.Split('\n');
        var theirs = File.ReadAllText(path).Split('\n');
        int step = Enumerable.Range(0, Math.Min(mine.Length, theirs.Length)).FirstOrDefault(i => mine[i] != theirs[i], -1);
        if (step >= 0)
        {
            var a = mine[step].Split(' ');
            var b = theirs[step].Split(' ');
            var bodies = a.Zip(b).Skip(2).Where(p => p.First != p.Second).Select(p => p.First + " vs " + p.Second.Split('=').Last()).Take(6);
            Assert.Fail("this launch parts from the earlier one at step " + (step + 1) + " (frame " + a[0] + "): " + string.Join(", ", bodies));
        }
    }

    /// <summary>From the level's start towards the sawmill, the road west then south.</summary>
    private static readonly Vector2[] DeliveryRoute = [new(-430f, -300f), new(-480f, -300f), new(-480f, -390f), new(-454f, -454f), new(-390f, -480f)];

    private const int DeliveryFrames = 1500;

    /// <summary>A free ride in the UAZ on a fresh profile, the tutorial closed, 30 s of scripted driving; the state at the end.</summary>
    private Dictionary<string, string> Play()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var last = Player.Position;
        float travelled = 0f;
        for (int frame = 0; frame < Frames; frame++)
        {
            Script(frame, Sim);
            RunFrames(1);
            travelled += Vector3.Distance(last, Player.Position);
            last = Player.Position;
        }

        // A scene that stood still would agree with itself trivially.
        Assert.True(travelled > 100f, "the UAZ drove only " + travelled + " m; " + Describe());
        return Capture();
    }

    /// <summary>Full throttle weaving left (into whatever stands there), reverse out, drive on; lamps and horn.</summary>
    private static void Script(int frame, SimulatedInput sim)
    {
        float t = frame * (float)Frame;
        float throttle = t < 12f ? 1f : t < 15f ? -1f : t < 19f ? -0.6f : t < 27f ? 0.8f : 0f;
        float steer = -0.35f * MathF.Sin(t * 0.5f);
        EngineInput.SetVirtualAxis("Vertical", throttle);
        EngineInput.SetVirtualAxis("Horizontal", steer);
        if (frame is 100 or 900)
        {
            sim.TapKey(Key.L);
        }

        if (frame == 400)
        {
            sim.HoldKey(Key.H, 30);
        }
    }

    private Dictionary<string, string> Capture()
    {
        var c = CultureInfo.InvariantCulture;
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var body in SceneObject.FindObjectsOfType<Rigidbody>())
        {
            string path = PathOf(body.Transform);
            int n = seen[path] = seen.GetValueOrDefault(path) + 1;
            string key = "body " + path + (n > 1 ? "#" + n : string.Empty);
            state[key + " position"] = Exact(body.Position);
            state[key + " rotation"] = Exact(body.Rotation);
            state[key + " velocity"] = Exact(body.Velocity);
            state[key + " spin"] = Exact(body.AngularVelocity);
            state[key + " sleeping"] = body.IsSleeping.ToString();
        }

        var gm = Gm;
        var vehicle = Vehicle;
        state["vehicle"] = gm.playerCar?.type.ToString() ?? "none";
        state["speed"] = vehicle.speed.ToString("R", c);
        state["rpm"] = vehicle.EngineRpm.ToString("R", c);
        state["gear"] = vehicle.GearLabel;
        state["fuel"] = PlayerData.Fuel.ToString("R", c);
        state["durability"] = PlayerData.Durability.ToString("R", c);
        state["gold"] = PlayerData.Gold.ToString(c);
        state["frame"] = Time.FrameCount.ToString(c);
        state["game time"] = Time.GameTime.ToString("R", c);
        foreach (var wheel in vehicle.Wheels)
        {
            var w = wheel.Collider!;
            state["wheel " + PathOf(w.Transform) + " rpm"] = w.Rpm.ToString("R", c);
        }

        return state;
    }

    private static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.Name);
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            sb.Insert(0, p.Name + "/");
        }

        return sb.ToString();
    }

    private static string Exact(Vector3 v) => string.Join(" ", Bits(v.X), Bits(v.Y), Bits(v.Z)) + " (" + v + ")";

    private static string Exact(Quaternion q) => string.Join(" ", Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W));

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
}
