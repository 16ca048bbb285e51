/*
 * Measures the engine's frame cost against a plain raylib loop drawing the same geometry. Run
 * opens the window, places time marks around the renderer and loads the scene; from then on the
 * FramePresented handler does the work. It skips the warm-up, samples each frame, records one
 * frame's meshes to build the bare scene, then lets bare blocks run between engine frames until
 * time is up. The lists it fills are reduced to medians after the host loop returns.
 */
using System.Diagnostics;
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using RL = Raylib_cs;

namespace TaigaHaul.Bench;

/// <summary>
/// The demo scene in a 1280×720 window (run under a virtual display on CI machines): median frame time and FPS,
/// draw calls and triangles per frame, where the frame's time goes, and the same triangles (one frame's visible
/// geometry, merged) drawn by a bare raylib loop in the same window for comparison.
/// Arguments: [seconds per phase, default 5] ["shadows" to draw sun shadows even on a software renderer].
/// </summary>
internal static class RenderBenchmark
{
    /// <summary>
    /// The first argument is always parsed as a number, so "shadows" has to follow one, as in "10
    /// shadows". Returns 3 if the window cannot be opened, otherwise 0.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5.0;
        bool shadows = args.Contains("shadows");
        // The process id in the folder name keeps runs at the same time from sharing a storage
        // root.
        AppPaths.UseRoot(Path.Combine(Path.GetTempPath(), "th-bench-render-" + Environment.ProcessId));
        GameScenes.RegisterAll();
        // With no vertical sync and no cap, frame time shows work and not waiting; losing focus
        // must not pause the run either.
        var video = new VideoSettings { Mode = new VideoMode(1280, 720, DisplayMode.Windowed), VSync = false, FpsCap = FpsCap.Unlimited, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul render benchmark", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("render benchmark: " + error);
            return 3;
        }

        var host = new RaylibHost(window) { ForceShadows = shadows };
        var begin = new Mark(atBegin: true);
        var beforeRender = new Mark(atBegin: false);
        var afterRender = new Mark(atBegin: false);
        // Order matters: the marks measure the renderer alone only while they sit directly before
        // and after it.
        host.AddSystem(begin);
        host.AddSystem(beforeRender);
        host.AddSystem(host.Renderer);
        host.AddSystem(afterRender);
        host.LoadSceneNow(GameScenes.Demo);

        var frameMs = new List<double>();
        var logicMs = new List<double>();
        var renderMs = new List<double>();
        var presentMs = new List<double>();
        var draws = new List<double>();
        var tris = new List<double>();
        var bareMs = new List<double>();
        var allocs = new List<double>();
        long allocLast = 0;
        const int warmup = 90;
        const int block = 12;
        long last = 0;
        long measureStart = 0;
        // Frame 110: the recorder is set at the end of frame 109, catches the draws of 110 and is
        // removed at the end of 110.
        int recordAt = warmup + 20;
        var recorded = new List<(Mesh Mesh, Matrix4x4 World, bool Inside)>();
        BareScene? bare = null;
        bool skipNext = false;

        // Our frames and bare frames alternate in blocks, so both see the same machine load.
        host.FramePresented += frame =>
        {
            // Taken before any bookkeeping, so the handler's own work stays out of the sample. If
            // the marks read 0, 2 and 5 ms and this reads 9, logic is 2, render 3 and present 4
            // ms.
            long now = Stopwatch.GetTimestamp();
            if (frame == warmup)
            {
                measureStart = now;
            }
            else if (frame > warmup && !skipNext)
            {
                frameMs.Add(Stats.Ms(now - last));
                logicMs.Add(Stats.Ms(beforeRender.At - begin.At));
                renderMs.Add(Stats.Ms(afterRender.At - beforeRender.At));
                presentMs.Add(Stats.Ms(now - afterRender.At));
                draws.Add(RenderStats.DrawCalls);
                tris.Add(RenderStats.Triangles);
                allocs.Add(GC.GetAllocatedBytesForCurrentThread() - allocLast);
            }

            skipNext = false;
            if (frame == recordAt - 1)
            {
                host.Renderer.DrawRecorder = (m, w, inside) => recorded.Add((m, w, inside));
            }
            else if (frame == recordAt)
            {
                host.Renderer.DrawRecorder = null;
                var cam = Camera.Main!;
                // Uses the camera pose of the recorded frame, so the bare loop looks at the
                // geometry from the same place.
                bare = new BareScene(recorded, cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, cam.FieldOfView);
            }
            else if (bare is not null && frame > warmup && frame % block == 0)
            {
                // The first bare block comes at frame 120. Frame 121 is then skipped as a sample,
                // and 122 to 132 give 11 engine samples before the next block.
                bare.Run(block, bareMs);
                skipNext = true;
            }

            // The factor 2000 is milliseconds times two phases: the default 5 s gives 10 s of wall
            // time, shared by engine and bare frames.
            if (frame > warmup && Stats.Ms(now - measureStart) > seconds * 2000)
            {
                host.RequestQuit();
            }

            // Both baselines are read again last, so the time and allocations of a bare block or
            // of building the bare scene are not charged to the next frame.
            last = Stopwatch.GetTimestamp();
            allocLast = GC.GetAllocatedBytesForCurrentThread();
        };
        host.Run();
        host.Shutdown();

        double ours = Stats.Median(frameMs);
        Console.WriteLine("render: demo scene, 1280x720" + (shadows ? ", sun shadows forced on" : string.Empty) + ", " + frameMs.Count + " of our frames and " + bareMs.Count + " bare frames, interleaved in blocks of " + block);
        Console.WriteLine("  ours: median " + Stats.F(ours, 2) + " ms/frame = " + Stats.F(1000 / ours, 1) + " FPS   p95 " + Stats.F(Stats.Percentile(frameMs, 0.95), 2) + " ms");
        Console.WriteLine("        draw calls/frame median " + Stats.F(Stats.Median(draws), 0) + ", visible triangles/frame median " + Stats.F(Stats.Median(tris), 0));
        Console.WriteLine("        managed bytes allocated per frame median " + Stats.F(Stats.Median(allocs), 0));
        Console.WriteLine("        time: game frame " + Stats.F(Stats.Median(logicMs), 2) + " ms, render submission (vertex work) " + Stats.F(Stats.Median(renderMs), 2) + " ms, present (raster + swap) " + Stats.F(Stats.Median(presentMs), 2) + " ms");
        // Stays null if time ran out before frame 110, as on a very slow machine; then only the
        // engine's figures are printed.
        if (bare is not null)
        {
            double b = Stats.Median(bareMs);
            Console.WriteLine("  bare raylib loop, the same " + bare.Triangles + " mesh triangles (sky included; particles and lines not) in " + bare.DrawCalls + " merged meshes, default shader: median " + Stats.F(b, 2) + " ms/frame = " + Stats.F(1000 / b, 1) + " FPS");
            // Above 1 the engine is slower: 6.5 ms against 5 ms gives 1.30, just within the goal.
            Console.WriteLine("  ratio ours/bare: " + Stats.F(ours / b, 2) + "  (goal <= 1.30)");
            // Disposed before host.Close, while the window the bare scene was drawn in is still
            // open.
            bare.Dispose();
        }

        host.Close();
        return 0;
    }

    /// <summary>Notes the time when the frame reaches it (in BeginFrame and in Render).</summary>
    private sealed class Mark(bool atBegin) : IEngineSystem
    {
        /// <summary>
        /// Raw Stopwatch ticks of the latest frame, overwritten each time; only differences passed
        /// through Stats.Ms mean anything.
        /// </summary>
        public long At { get; private set; }

        public void BeginFrame()
        {
            if (atBegin)
            {
                At = Stopwatch.GetTimestamp();
            }
        }

        /// <summary>
        /// The flag lets a mark react in just one of the two calls, so a begin mark is not
        /// overwritten here later in the same frame.
        /// </summary>
        public void Render()
        {
            if (!atBegin)
            {
                At = Stopwatch.GetTimestamp();
            }
        }
    }
}
