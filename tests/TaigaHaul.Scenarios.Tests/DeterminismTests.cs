using System.Globalization;
using System.Numerics;
using System.Text;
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
