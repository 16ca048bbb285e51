using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>
/// The real "game" scene in free ride with its HUD, at 1,280×720 uncapped, the UAZ on the world benchmark's route:
/// FPS with the fog of war drawn or left out, and optionally a screenshot of the last frame.
/// </summary>
internal static class GameWindowBenchmark
{
    private static readonly Vector2[] Route = [new(-250f, -140f), new(-170f, -140f), new(-170f, -200f), new(-105f, -200f), new(-40f, -300f), new(0f, -470f), new(200f, -480f), new(400f, -470f)];

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 900;
        bool fog = args.Length < 2 || args[1] != "nofog";

        // "clearfog": the clear pass on, keeping the vehicles unfogged (it redraws them every frame).
        bool clear = args.Length > 1 && args[1] == "clearfog";

        // "copy": no fog, but the scene drawn off-screen with depth and copied to the screen: what any pass costs.
        bool copy = args.Length > 1 && args[1] == "copy";
        fog &= !copy;

        // "rain": fog on and the level starting in the rain; otherwise always dry, so runs compare.
        WeatherRain.FirstDraw = args.Length > 1 && args[1] == "rain";

        // "notraffic": fog on, no traffic or walkers, to see what they cost.
        TrafficBuilder.Enabled = !(args.Length > 1 && args[1] == "notraffic");
        string? shot = args.Length > 2 ? Path.GetFullPath(args[2]) : null;

        string root = Path.Combine(Path.GetTempPath(), "taigahaul-bench-game-" + Environment.ProcessId);
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed, VSync = false, FpsCap = FpsCap.Unlimited, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul game benchmark", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        GameScenes.RegisterAll();
        PlayerData.GameRegime = GameRegime.Free;
        PlayerData.missionLevel = 0;
        FogOfWarSetup.Enabled = fog;
        var host = new RaylibHost(window);
        var fps = new List<double>();
        var ms = new List<double>();
        var calls = new List<double>();
        var bytes = new List<double>();
        long allocated = 0;
        long last = 0;
        int target = 0;
        bool shotDone = shot is null;
        bool rolled = false;
        try
        {
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            host.LoadSceneNow(GameScenes.Game);
            ScreenCapture.Completed += (_, _) =>
            {
                shotDone = true;
                host.RequestQuit();
            };
            host.FramePresented += frame =>
            {
                var gm = GameManager.instance;
                if (gm?.playerTransform is not { } car)
                {
                    return;
                }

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
                target = Drive(car, target);
                rolled |= car.Up.Y < 0.5f;
                long now = Stopwatch.GetTimestamp();
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                if (frame > 60 && last != 0)
                {
                    bytes.Add(alloc - allocated);
                    double d = Stats.Ms(now - last);
                    ms.Add(d);
                    fps.Add(1000.0 / Math.Max(0.001, d));
                    calls.Add(RenderStats.DrawCalls);
                }

                last = now;
                allocated = alloc;
                if (frame == frames + 60)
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
                else if (frame > frames + 200)
                {
                    host.RequestQuit();
                }
            };
            host.Run();
        }
        finally
        {
            host.Close();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        var explored = FogOfWar.current?.GetFogValues().Count(v => v < 255) ?? 0;
        Console.WriteLine("game, window 1280x720, " + (TrafficBuilder.Enabled ? "traffic on" : "no traffic") + ", fog " + (clear ? "on with the clear pass" : copy ? "off, scene copied through a plain pass" : fog ? "on" : "off") + ": " + fps.Count + " frames, free ride with the HUD");
        Console.WriteLine("  median FPS: " + Stats.F(Stats.Median(fps), 1) + "   p5: " + Stats.F(Stats.Percentile(fps, 0.05), 1) + "   median ms/frame: " + Stats.F(Stats.Median(ms), 2));
        Console.WriteLine("  median bytes allocated per frame (main thread): " + Stats.F(Stats.Median(bytes), 0) + "   mean: " + Stats.F(bytes.Count == 0 ? 0 : bytes.Average(), 0));
        Console.WriteLine("  median draw calls: " + Stats.F(Stats.Median(calls), 0) + "   route points reached: " + target + "   explored cells: " + explored + (rolled ? "   (the car rolled over on the way)" : string.Empty) + (shotDone ? string.Empty : "   (screenshot not written)"));
        return 0;
    }

    /// <summary>Steers for the next route point as a careful player would: cruising at 40 km/h, slowing for turns.</summary>
    private static int Drive(Transform car, int target)
    {
        if (target >= Route.Length)
        {
            Input.SetVirtualAxis("Vertical", 0f);
            Input.SetVirtualAxis("Horizontal", 0f);
            return target;
        }

        var to = Route[target] - new Vector2(car.Position.X, car.Position.Z);
        if (to.Length() < 8f)
        {
            return target + 1;
        }

        float heading = MathF.Atan2(car.Forward.X, car.Forward.Z) * MathUtil.Rad2Deg;
        float angle = MathUtil.DeltaAngle(heading, MathF.Atan2(to.X, to.Y) * MathUtil.Rad2Deg);
        float wanted = MathF.Abs(angle) > 45f ? 8f : MathF.Abs(angle) > 15f ? 14f : 40f;
        wanted = MathF.Min(wanted, MathF.Max(12f, to.Length() * 1.5f));
        float speed = car.SceneObject.GetComponent<VehicleController>()?.speed ?? 0f;
        Input.SetVirtualAxis("Horizontal", Math.Clamp(angle / 40f, -1f, 1f));
        Input.SetVirtualAxis("Vertical", speed < wanted ? 1f : speed > wanted + 15f ? -0.25f : 0f);
        return target;
    }

    private sealed class CopyPass : IPostProcess
    {
        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}
