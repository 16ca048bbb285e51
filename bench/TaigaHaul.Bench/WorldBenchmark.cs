/*
 * Loads the whole map, lets a BenchDriver take the UAZ along the town route and reports what the
 * frames cost. Run picks the mode from the first argument. RunHeadless calls the driver and then
 * times one host step, in a plain loop. RunWindow hands control to the host's own loop and does
 * its driving, sampling and quitting in the FramePresented handler. Steer is a separate driver
 * over s_route that keeps no state: its caller passes the returned index back in on the next call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Bench;

/// <summary>
/// The whole map with the UAZ driving a scripted route (out of town, along the highway): headless, 60 s of
/// simulated play — median frame cost and peak memory; with "window", 1,280×720 frames on the real renderer —
/// median FPS, draw calls and triangles in the chase view.
/// </summary>
internal static class WorldBenchmark
{
    /// <summary>
    /// World X and Z, with Z stored in Vector2.Y. Steer goes through the points once, in order, and
    /// does not loop.
    /// </summary>
    private static readonly Vector2[] s_route = [new(-250f, -140f), new(-170f, -140f), new(-100f, -200f), new(-40f, -300f), new(0f, -470f), new(200f, -480f), new(400f, -470f)];

    /// <summary>
    /// The meaning of the first argument decides the rest: "window" may be followed by a frame
    /// count (900 by default), while anything else is parsed as the headless run's seconds (60 by
    /// default).
    /// </summary>
    public static int Run(string[] args)
    {
        bool window = args.Length > 0 && args[0] == "window";
        return window ? RunWindow(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 900) : RunHeadless(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60.0);
    }

    private static int RunHeadless(double seconds)
    {
        // Filled in by the scene callback, so it stays null until LoadSceneNow has run; the map!
        // uses below depend on that order.
        MapObjects? map = null;
        SceneManager.Register("bench-world", 901, scene => map = WorldPreviewSceneBuilder.Build(scene, null));
        using var host = new HeadlessHost();
        long b0 = Stopwatch.GetTimestamp();
        host.LoadSceneNow("bench-world");
        double buildMs = Stats.Ms(Stopwatch.GetTimestamp() - b0);
        host.RunFrames(120);
        // The time scale drops to zero only after the 120 warm-up frames, so the car has settled
        // by then and the samples show the frame cost with scaled time stopped.
        if (Environment.GetEnvironmentVariable("TAIGAHAUL_BENCH_NO_PHYSICS") == "1")
        {
            Time.TimeScale = 0f;
        }

        var uaz = map!.Vehicle(CarType.UAZ).Root.Transform;
        Vector3 start = uaz.Position;
        int frames = (int)(seconds * 60.0);
        var samples = new List<double>(frames);
        var driver = new BenchDriver(BenchDriver.TownRoute);
        double cpu0 = WorldProbe.ThreadCpuMs();
        for (int i = 0; i < frames; i++)
        {
            driver.Drive(uaz, 1f / 60f);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        // This interval covers the whole loop, driver.Drive included, whereas the samples time
        // host.Step alone; the two figures are not measured over quite the same work.
        double cpuPerFrame = (WorldProbe.ThreadCpuMs() - cpu0) / frames;
        Input.ClearVirtualAxis("Vertical");
        Input.ClearVirtualAxis("Horizontal");
        using var proc = Process.GetCurrentProcess();
        Console.WriteLine("world, headless: " + frames + " frames of 1/60 s with the UAZ on the route");
        Console.WriteLine("  map build ms: " + Stats.F(buildMs, 0));
        Console.WriteLine("  median ms/frame: " + Stats.F(Stats.Median(samples), 3) + "   p95: " + Stats.F(Stats.Percentile(samples, 0.95), 3) + "   main-thread CPU ms/frame (mean, blind to other processes): " + Stats.F(cpuPerFrame, 3));
        // Passing false does not force a collection, so the heap figure can include garbage that
        // has not been collected yet.
        Console.WriteLine("  peak working set MB: " + Stats.F(proc.PeakWorkingSet64 / (1024.0 * 1024.0), 0) + "   managed heap MB: " + Stats.F(GC.GetTotalMemory(false) / (1024.0 * 1024.0), 0));
        Console.WriteLine("  UAZ " + Stats.F(Vector3.Distance(start, uaz.Position), 1) + " m from its start; driver: " + driver.Report);
        host.Shutdown();
        return 0;
    }

    private static int RunWindow(int frames)
    {
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed, VSync = false, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul world benchmark", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        MapObjects? map = null;
        SceneManager.Register("bench-world", 901, scene => map = WorldPreviewSceneBuilder.Build(scene, null));
        var host = new RaylibHost(window);
        var fps = new List<double>();
        var calls = new List<double>();
        var tris = new List<double>();
        // Zero marks that no frame has been presented yet: the first call then has no interval to
        // sample and gives the driver a nominal 1/60 s.
        long last = 0;
        var driver = new BenchDriver(BenchDriver.TownRoute);
        try
        {
            host.AddSystem(host.Renderer);
            host.LoadSceneNow("bench-world");
            host.FramePresented += frame =>
            {
                var uaz = map!.Vehicle(CarType.UAZ).Root.Transform;
                long now = Stopwatch.GetTimestamp();
                // The driver gets the real time since the last frame, capped at 0.1 s, so a 250 ms
                // stall counts as 100 ms and does not reach it as one large step.
                driver.Drive(uaz, last == 0 ? 1f / 60f : (float)Math.Min(0.1, Stats.Ms(now - last) / 1000.0));
                if (frame > 60 && last != 0)
                {
                    // The floor of 0.001 ms keeps the division finite when two timestamps
                    // coincide.
                    fps.Add(1000.0 / Math.Max(0.001, Stats.Ms(now - last)));
                    calls.Add(RenderStats.DrawCalls);
                    tris.Add(RenderStats.Triangles);
                }

                last = now;
                // The 60 extra frames make up for the skipped ones: with 900 requested, frames 61
                // to 960 are sampled.
                if (frame >= frames + 60)
                {
                    host.RequestQuit();
                }
            };
            host.Run();
        }
        finally
        {
            host.Close();
        }

        Console.WriteLine("world, window 1280x720: " + fps.Count + " frames in the chase view");
        // Low FPS is the bad end, so the 5th percentile plays the part that p95 plays for frame
        // times.
        Console.WriteLine("  median FPS: " + Stats.F(Stats.Median(fps), 1) + "   p5: " + Stats.F(Stats.Percentile(fps, 0.05), 1));
        Console.WriteLine("  median draw calls: " + Stats.F(Stats.Median(calls), 0) + "   median triangles: " + Stats.F(Stats.Median(tris), 0));
        Console.WriteLine("  driver: " + driver.Report);
        BenchDriver.Release();
        return 0;
    }

    /// <summary>Holds the throttle and steers towards the next route point; returns the index of the point aimed at.</summary>
    internal static int Steer(Transform car, int target)
    {
        // Past the last point the throttle is released and the index returned unchanged, so
        // further calls are harmless; the steering axis keeps its last value.
        if (target >= s_route.Length)
        {
            Input.SetVirtualAxis("Vertical", 0f);
            return target;
        }

        var p = car.Position;
        var to = s_route[target] - new Vector2(p.X, p.Z);
        // Within 12 m the point counts as reached. The axes are left as they were until the next
        // call aims at the new point.
        if (to.Length() < 12f)
        {
            return target + 1;
        }

        var f = car.Forward;
        // Positive when the point is to the right: facing +Z with the point at +X 10, it is 1 * 10
        // - 0 = 10.
        float cross = (f.Z * to.X) - (f.X * to.Y);
        float dot = (f.X * to.X) + (f.Z * to.Y);
        // On level ground, cross over distance is the sine of the bearing, so doubling it gives
        // full lock from 30 degrees; 15 degrees gives about 0.52.
        float steer = Math.Clamp(cross / to.Length() * 2f, -1f, 1f);
        Input.SetVirtualAxis("Horizontal", steer);

        // Ease off for sharp turns (and turn on the spot behind), so the car takes corners instead of rolling over.
        float speed = car.SceneObject.GetComponent<Engine.Physics.Rigidbody>()?.Velocity.Length() ?? 0f;
        // The sine shrinks again for points behind the car, so the sign of dot is what catches
        // them and holds the speed to 4 m/s. Ahead, half lock gives 10.5 m/s.
        float wanted = dot < 0f ? 4f : MathUtil.Lerp(16f, 5f, MathF.Abs(steer));
        // The 2 m/s band between throttle and brake keeps the pedal from flipping each frame: with
        // 10.5 wanted, the car coasts from 10.5 to 12.5.
        Input.SetVirtualAxis("Vertical", speed < wanted ? 1f : speed > wanted + 2f ? -0.3f : 0f);
        return target;
    }
}
