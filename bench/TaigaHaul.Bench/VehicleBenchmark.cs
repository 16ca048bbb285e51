using System.Diagnostics;
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Bench;

/// <summary>
/// Nine test trucks with six wheels each driving circles on the hilly test ground, one physics step per frame.
/// Prints the median cost per step of the nine controllers alone, and of the whole step (controllers, wheel
/// colliders, bodies, terrain contacts): the controller-plus-wheel cost lies between the two.
/// </summary>
internal static class VehicleBenchmark
{
    private static readonly Stopwatch s_controllers = new();
    private static long s_controllerBytes;

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        SceneManager.Register("bench-vehicles", 901, Build);
        using var host = new HeadlessHost();
        host.LoadSceneNow("bench-vehicles");
        double baseline = Baseline(host, steps);

        // Jitter's first steps are JIT-bound; let the trucks settle and get going too.
        for (int i = 0; i < 300; i++)
        {
            host.Step(Time.FixedDeltaTime);
        }

        var whole = new List<double>(steps);
        var controllers = new List<double>(steps);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        s_controllerBytes = 0;
        for (int i = 0; i < steps; i++)
        {
            s_controllers.Reset();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Time.FixedDeltaTime);
            whole.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            controllers.Add(s_controllers.Elapsed.TotalMilliseconds);
        }

        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var trucks = SceneObject.FindObjectsOfType<VehicleController>();
        float meanSpeed = trucks.Average(t => t.speed);

        // A truck on its side costs nothing to simulate: say how many still drove at the end.
        int upright = trucks.Count(t => t.Transform.Up.Y > 0.5f);
        int moving = trucks.Count(t => t.Transform.Up.Y > 0.5f && t.speed > 5f);
        Console.WriteLine("vehicles: " + steps + " physics steps, 9 trucks x 6 wheels driving on terrain (mean speed " + Stats.F(meanSpeed, 1) + " km/h)");
        Console.WriteLine("  at the end: " + upright + " of " + trucks.Length + " trucks upright, " + moving + " upright and above 5 km/h" + (moving < trucks.Length ? "   (the figures below include trucks that stopped driving)" : string.Empty));
        Console.WriteLine("  median ms/step, 9 controllers:        " + Stats.F(Stats.Median(controllers), 4) + "   p95: " + Stats.F(Stats.Percentile(controllers, 0.95), 4));
        Console.WriteLine("  median ms/step, whole frame and step: " + Stats.F(Stats.Median(whole), 4) + "   p95: " + Stats.F(Stats.Percentile(whole, 0.95), 4));
        Console.WriteLine("  median ms/step, same world, trucks parked (no wheel or controller work): " + Stats.F(baseline, 4));
        Console.WriteLine("  => controllers + wheels + rolling contacts ~ " + Stats.F(Stats.Median(whole) - baseline, 4) + " ms/step");
        Console.WriteLine("  bytes allocated per step: " + Stats.F((double)alloc / steps, 1) + ", by the controllers: " + Stats.F((double)s_controllerBytes / steps, 1) + "   (goal: controller + wheels < 0.5 ms)");
        host.Shutdown();
        return 0;
    }

    /// <summary>The same world with every truck kinematic: the step's cost without wheels and controllers at work.</summary>
    private static double Baseline(HeadlessHost host, int steps)
    {
        var trucks = SceneObject.FindObjectsOfType<VehicleController>();
        foreach (var t in trucks)
        {
            t.Body!.IsKinematic = true;
            t.Enabled = false;
        }

        for (int i = 0; i < 100; i++)
        {
            host.Step(Time.FixedDeltaTime);
        }

        var samples = new List<double>(steps);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Time.FixedDeltaTime);
            samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        foreach (var t in trucks)
        {
            t.Body!.IsKinematic = false;
            t.Enabled = true;
        }

        return Stats.Median(samples);
    }

    private static void Build(Scene scene)
    {
        TestTruckBuilder.HillyGround(visuals: false);
        for (int i = 0; i < 9; i++)
        {
            float x = ((i % 3) - 1) * 40f;
            float z = ((i / 3) - 1) * 40f;
            var proto = TestTruckBuilder.Build<TimedController>(new Vector3(x, TestTruckBuilder.GroundHeight(x, z) + TestTruckBuilder.RideHeight + 0.2f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i), "Truck" + i, visuals: false, sound: false);
            proto.StartEngine();
            proto.ScriptedInput = new DriverInput(0.7f, i % 2 == 0 ? 0.5f : -0.4f);
        }
    }

    /// <summary>The controller with its physics step timed.</summary>
    private sealed class TimedController : VehicleController
    {
        protected internal override void FixedUpdate()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            s_controllers.Start();
            base.FixedUpdate();
            s_controllers.Stop();
            s_controllerBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }
}
