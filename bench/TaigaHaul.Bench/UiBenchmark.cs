/*
 * Measures the demo HUD in two ways while a simulated mouse sweeps across it. RunHeadless steps a
 * host without a window and reports time and allocation per frame. RunDraw opens a Raylib window
 * and passes two bodies through the same Measure loop, first none and then a host frame with the
 * HUD, so that the two medians can be compared. Sweep derives the mouse position from the frame
 * index alone, which makes the path repeat exactly from run to run.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Bench;

/// <summary>
/// The demo HUD (about 120 objects, 85 graphics) with the mouse sweeping across it: "ui" measures layout, pointer
/// events, focus and tweens headless; "ui-draw" opens a 1280×720 window (run it under a virtual display) and
/// measures the frame with the HUD drawn against an empty frame.
/// </summary>
internal static class UiBenchmark
{
    public static int RunHeadless(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        var sim = new SimulatedInput();
        using var host = new HeadlessHost();
        host.AddSystem(new InputSystem(sim));
        host.AddSystem(new UiSystem());
        SceneManager.Register("bench-ui", 901, _ => DemoHud.Build());
        host.LoadSceneNow("bench-ui");
        // Start-up work such as JIT compilation and the first layout falls into these unsampled
        // frames.
        host.RunFrames(120);
        var samples = new List<double>(frames);
        // The sample list already has its full capacity, so its growth does not count towards the
        // bytes per frame.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sim.SetMousePosition(Sweep(i, new Vector2(1920, 1080)));
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine("ui (headless): demo HUD, " + frames + " frames, mouse sweeping");
        Console.WriteLine("  median ms/frame: " + Stats.F(Stats.Median(samples), 4) + "   p95: " + Stats.F(Stats.Percentile(samples, 0.95), 4));
        Console.WriteLine("  bytes allocated per frame: " + Stats.F((double)alloc / frames, 1));
        host.Shutdown();
        return 0;
    }

    public static int RunDraw(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "TaigaHaul UI benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("ui-draw needs a display (run under xvfb-run)");
            return 3;
        }

        // Zero removes Raylib's frame cap; with a cap, EndDrawing would wait and the samples would
        // show the waiting time.
        Raylib.SetTargetFPS(0);
        var empty = Measure(frames, null);
        var sim = new SimulatedInput();
        var host = new EngineHost();
        host.AddSystem(new InputSystem(sim));
        var ui = new RaylibUi();
        host.AddSystem(ui);
        SceneManager.Register("bench-ui-draw", 902, _ => DemoHud.Build());
        host.LoadSceneNow("bench-ui-draw");
        var hud = Measure(frames, i =>
        {
            sim.SetMousePosition(Sweep(i, new Vector2(1280, 720)));
            // The host advances by a fixed 1/60 s however long the real frame takes, so animations
            // go through the same states on fast and slow machines.
            host.RunFrame(1.0 / 60.0);
        });
        Console.WriteLine("ui-draw: 1280x720, " + frames + " frames, " + ui.GraphicsDrawn + " graphics");
        Console.WriteLine("  empty frame median ms: " + Stats.F(Stats.Median(empty), 3));
        Console.WriteLine("  with HUD    median ms: " + Stats.F(Stats.Median(hud), 3) + "   p95: " + Stats.F(Stats.Percentile(hud, 0.95), 3));
        // The host shuts down while the window is still open, because Raylib's graphics resources
        // need its context to be released.
        host.Shutdown();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The first 60 frames run the body but are not sampled: 600 frames mean 660 passes, with the
    /// body seeing indices 0 to 659. Each sample spans BeginDrawing to the end of EndDrawing, so
    /// presenting the frame is included.
    /// </summary>
    private static List<double> Measure(int frames, Action<int>? body)
    {
        var samples = new List<double>(frames);
        for (int i = 0; i < frames + 60; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            body?.Invoke(i);
            Raylib.EndDrawing();
            if (i >= 60)
            {
                samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }
        }

        return samples;
    }

    /// <summary>
    /// X moves 7 pixels a frame and wraps at the width: at 1280, frame 183 gives 1281 % 1280 = 1. Y
    /// follows a sine between 5% and 95% of the height, 36 to 684 at 720, with a period of about
    /// 126 frames.
    /// </summary>
    private static Vector2 Sweep(int i, Vector2 screen) =>
        new((i * 7 % (int)screen.X), (float)((Math.Sin(i * 0.05) * 0.45) + 0.5) * screen.Y);
}
