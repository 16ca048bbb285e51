/*
 * Measures the windowed game against bare drawing of the same recorded meshes, so the ratio shows
 * what the game adds. Run sets storage, mode switches and the window before the scene loads, then
 * leaves the work to a handler called after each presented frame. That handler counts frames from
 * the first one with a player car, and by that count warms up, records one frame's draws,
 * measures, runs the bare blocks and asks to quit. The lists it fills are summarised once the
 * host's loop returns. GameBenchmark prints the shared part of the report.
 */
using System.Diagnostics;
using System.Globalization;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>
/// The real "game" scene in free ride with its HUD, at 1,280×720 uncapped, the car on the town route: the first two
/// seconds after load, then median and 5th-percentile FPS, 99th-percentile frame, bytes and GCs per frame, draw
/// calls; and, side by side in the same run (blocks of frames taking turns), a bare raylib loop drawing the same
/// triangles merged, with raylib's default shader and with our lit shader. Optionally a screenshot of the end.
/// </summary>
internal static class GameWindowBenchmark
{
    /// <summary>
    /// One turn of bare drawing, run at each measured frame number divisible by 12. Frame 312 gives
    /// 312 / 12 = 26, even, so the default shader runs; frame 324 gives 27, odd, so the lit one
    /// does.
    /// </summary>
    private const int Block = 12;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 900;
        string mode = args.Length > 1 ? args[1] : "fog";
        // Any other mode, "copy" included, runs without fog.
        bool fog = mode is "fog" or "clearfog" or "rain" or "nohud" or "night";

        // "nohud": fog on, the HUD laid out and working but not drawn: what drawing it costs.
        bool noHud = mode == "nohud";

        // "clearfog": the clear pass on, keeping the vehicles unfogged (it redraws them every frame).
        bool clear = mode == "clearfog";

        // "copy": no fog, but the scene drawn off-screen with depth and copied to the screen: what any pass costs.
        bool copy = mode == "copy";

        // "rain": fog on and the level starting in the rain; otherwise always dry, so runs compare.
        WeatherRain.FirstDraw = mode == "rain";

        // "night": fog on, the clock at 23:00 and the far beam on (the night cull set after the first 5 s).
        Content.Scenes.MapBuilder.Night = mode == "night";
        string? shot = args.Length > 2 ? Path.GetFullPath(args[2]) : null;

        string root = Path.Combine(Path.GetTempPath(), "taigahaul-bench-game-" + Environment.ProcessId);
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed, VSync = false, FpsCap = FpsCap.Unlimited, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul game benchmark", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            // Nothing has been loaded or written by the host yet, so this leaves without the
            // cleanup below.
            return 3;
        }

        GameScenes.RegisterAll();
        PlayerData.GameRegime = GameRegime.Free;
        PlayerData.missionLevel = 0;
        // Set before LoadSceneNow, like the regime and level, so the scene is built with it.
        FogOfWarSetup.Enabled = fog;
        var host = new RaylibHost(window);
        var first = new List<double>();
        var ms = new List<double>();
        var calls = new List<double>();
        var tris = new List<double>();
        var bytes = new List<double>();
        var bareDefault = new List<double>();
        var bareLit = new List<double>();
        var recorded = new List<(Mesh Mesh, System.Numerics.Matrix4x4 World, bool Inside)>();
        BareScene? plain = null;
        BareScene? lit = null;
        var driver = new BenchDriver(BenchDriver.TownRoute);
        using var sampler = AllocationSampler.StartIfAsked();
        long allocated = 0;
        long last = 0;
        // Minus one means no frame with a player car has been seen yet.
        long loadedAt = -1;
        int gc0 = 0, gc1 = 0, gc2 = 0;
        bool shotDone = shot is null;
        bool skipNext = false;
        const int warmup = 300;
        bool trace = Environment.GetEnvironmentVariable("TAIGAHAUL_BENCH_TRACE") == "1";
        // Frame 290, so recording is over before measuring starts after frame 300.
        int recordAt = warmup - 10;
        try
        {
            host.AddSystem(host.Renderer);
            host.AddSystem(noHud ? new Engine.UI.UiSystem() : new RaylibUi());
            host.LoadSceneNow(GameScenes.Game);
            ScreenCapture.Completed += (_, _) =>
            {
                // With a screenshot asked for, its completion is what normally ends the run.
                shotDone = true;
                host.RequestQuit();
            };
            host.FramePresented += frame =>
            {
                // Time and allocations are read before anything else, so the handler's own work
                // stays out of the frame that has just ended.
                long now = Stopwatch.GetTimestamp();
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                var gm = GameManager.instance;
                if (gm?.playerTransform is not { } car)
                {
                    // While there is no car only the clock moves on, so loading does not pile up
                    // into one long interval.
                    last = now;
                    return;
                }

                loadedAt = loadedAt < 0 ? frame : loadedAt;
                long n = frame - loadedAt;
                // The pattern matches only while the camera has no passes, so the copy pass is
                // added once and not on every frame.
                if (copy && Camera.Main is { PostProcesses.Count: 0 } main)
                {
                    main.DepthTextureMode = true;
                    main.PostProcesses.Add(new CopyPass());
                }

                if (clear && FogOfWar.current is { clearFog: false } f)
                {
                    f.clearFog = true;
                    f.clearFogMask = 1 << WorldLayers.Vehicle;
                }

                // The player's first act: close the how-to-drive card.
                gm.tutorialCommon?.SetActive(false);
                double d = Stats.Ms(now - last);
                // Frame 0 is left out because its interval reaches back to before the car was
                // there.
                if (n >= 1 && n <= 120)
                {
                    first.Add(d);
                    if (trace)
                    {
                        Console.WriteLine("  frame " + n + ": " + Stats.F(d, 1) + " ms, " + RenderStats.DrawCalls + " draws, " + RenderStats.Triangles + " triangles");
                    }
                }

                if (n == warmup)
                {
                    sampler?.Recording = true;
                    gc0 = GC.CollectionCount(0);
                    gc1 = GC.CollectionCount(1);
                    gc2 = GC.CollectionCount(2);
                }
                else if (n > warmup && !skipNext && n <= warmup + frames)
                {
                    // With the default 900 frames, 301 to 1200 qualify, but the frame after each
                    // bare block is skipped: 75 blocks, the last at 1200, leave out 74 frames and
                    // keep 826.
                    bytes.Add(alloc - allocated);
                    ms.Add(d);
                    calls.Add(RenderStats.DrawCalls);
                    tris.Add(RenderStats.Triangles);
                }

                // Cleared after the test above and before a bare block can set it again, so it
                // skips exactly one frame.
                skipNext = false;
                if (n == recordAt - 1)
                {
                    // Set after frame 289 is presented and removed after frame 290, so the list
                    // holds the draws of one frame.
                    host.Renderer.DrawRecorder = (m, w, inside) => recorded.Add((m, w, inside));
                }
                else if (n == recordAt)
                {
                    host.Renderer.DrawRecorder = null;
                    if (trace)
                    {
                        foreach (var g in recorded.GroupBy(r => r.Mesh.Name).OrderByDescending(g => g.Count()).Take(40))
                        {
                            Console.WriteLine("  drawn: " + g.Count() + " x " + g.Key + " (" + g.First().Mesh.TriangleCount + " triangles)");
                        }
                    }

                    var cam = Camera.Main!;
                    var eye = cam.Transform.Position;
                    // Both bare scenes get the same draws and the same view from frame 290, so
                    // they differ only in shader; the view stays fixed while the game's car drives
                    // on.
                    plain = new BareScene(recorded, eye, eye + cam.Transform.Forward, cam.FieldOfView);
                    lit = new BareScene(recorded, eye, eye + cam.Transform.Forward, cam.FieldOfView, host.Renderer.ShaderOf(new Material()));
                }
                else if (plain is not null && lit is not null && n > warmup && n <= warmup + frames && n % Block == 0)
                {
                    // Our frames and the bare ones take turns in blocks, so both see the same machine load.
                    (n / Block % 2 == 0 ? plain : lit).Run(Block, n / Block % 2 == 0 ? bareDefault : bareLit);
                    skipNext = true;
                }

                // The driver gets the real frame time in seconds, held to 0.1, so a 250 ms hitch
                // does not become one large driving step.
                driver.Drive(car, (float)Math.Min(d, 100.0) / 1000f);
                if (n == warmup + frames)
                {
                    if (shot is null)
                    {
                        host.RequestQuit();
                    }
                    else
                    {
                        ScreenCapture.CaptureScreenshot(shot);
                    }
                }
                else if (n > warmup + frames + 200)
                {
                    // A screenshot that has not completed 200 frames after measuring ends is given
                    // up, and the report says it was not written.
                    host.RequestQuit();
                }

                // Restarted at the very end, so the bare block and the driver count neither as
                // time nor as bytes of the next frame.
                last = Stopwatch.GetTimestamp();
                allocated = GC.GetAllocatedBytesForCurrentThread();
            };
            // Returns only when a quit has been requested or the window's loop ends, so the code
            // below reads finished lists.
            host.Run();
        }
        finally
        {
            BenchDriver.Release();
            // Either scene is null if the run ended before frame 290. Both are disposed before the
            // host closes.
            plain?.Dispose();
            lit?.Dispose();
            host.Close();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        // A cell counts as explored when its fog value is below 255; without a fog object the
        // count is 0.
        var explored = FogOfWar.current?.GetFogValues().Count(v => v < 255) ?? 0;
        Console.WriteLine("game, window 1280x720 uncapped" + (Content.Scenes.MapBuilder.Night ? " at night" : string.Empty) + ", fog " + (clear ? "on with the clear pass" : copy ? "off, scene copied through a plain pass" : fog ? "on" : "off") + ": free ride " + (noHud ? "with the HUD not drawn, " : "with the HUD, ") + ms.Count + " frames measured after " + warmup + " warm-up frames");
        GameBenchmark.PrintFirst(first);
        GameBenchmark.PrintSteady(ms, bytes, GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
        Console.WriteLine("  median draw calls: " + Stats.F(Stats.Median(calls), 0) + "   median triangles: " + Stats.F(Stats.Median(tris), 0) + "   explored cells: " + explored + (shotDone ? string.Empty : "   (screenshot not written)"));
        if (plain is not null)
        {
            double ours = Stats.Median(ms);
            double b = Stats.Median(bareDefault);
            double l = Stats.Median(bareLit);
            Console.WriteLine("  bare raylib loop, the same " + plain.Triangles + " triangles in " + plain.DrawCalls + " merged meshes: default shader " + Stats.F(b, 2) + " ms (" + bareDefault.Count + " frames), our lit shader " + Stats.F(l, 2) + " ms (" + bareLit.Count + " frames)");
            // The goal is on the game's median over the bare one: 2.6 ms against 2.0 ms gives
            // 1.30, just within it.
            Console.WriteLine("  ratio ours/bare: " + Stats.F(ours / b, 2) + " against the default shader, " + Stats.F(ours / l, 2) + " against our lit shader (goal <= 1.30)");
        }

        Console.WriteLine("  driver: " + driver.Report);
        sampler?.Print();
        return 0;
    }

    private sealed class CopyPass : IPostProcess
    {
        /// <summary>
        /// Copies the image unchanged, so any added time comes from having a pass at all.
        /// </summary>
        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}
