using System.Globalization;
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Bench;

/// <summary>
/// Window views of the town's traffic and walkers at 1,280×720: free ride, the UAZ driven round the town's blocks
/// on the pedals, a screenshot every few hundred frames.
/// </summary>
internal static class TrafficShots
{
    /// <summary>The chase view, then a camera over a crossing, by the nearest walker and by the nearest car.</summary>
    private static readonly string[] Views = ["chase", "crossing", "walker", "car", "crossing-later"];

    /// <summary>The town crossing with the most cars within 45 m of it.</summary>
    private static Vector3 BusiestCrossing()
    {
        var cars = TrafficManager.instance?.carPool.Where(c => c.ActiveSelf).Select(c => c.Transform.Position).ToList() ?? [];
        var best = Content.World.RoadMeshBuilder.StreetCrossings().MaxBy(c => cars.Count(p => Vector2.Distance(c, new Vector2(p.X, p.Z)) < 45f));
        return Content.World.TerrainField.Shared.GroundPoint(best);
    }

    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        Directory.CreateDirectory(dir);
        string root = Path.Combine(Path.GetTempPath(), "taigahaul-traffic-shots-" + Environment.ProcessId);
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed, VSync = false, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul traffic views", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        // The views are of the town's life: the fog of war left out, so streets not driven yet are not darkened.
        Content.World.FogOfWarSetup.Enabled = false;
        GameScenes.RegisterAll();
        PlayerData.GameRegime = GameRegime.Free;
        PlayerData.missionLevel = 0;
        var host = new RaylibHost(window);
        int target = 0, taken = 0;
        bool waiting = false;
        var report = new List<string>();
        try
        {
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            host.LoadSceneNow(GameScenes.Game);
            ScreenCapture.Completed += (_, _) => waiting = false;
            host.FramePresented += frame =>
            {
                var gm = GameManager.instance;
                if (gm?.playerTransform is not { } car)
                {
                    return;
                }

                gm.tutorialCommon?.SetActive(false);
                target = TrafficBenchmark.Drive(car, target);
                if (waiting || frame < 900 || frame % (taken == Views.Length - 1 ? 400 : 60) != 0)
                {
                    return;
                }

                if (taken == Views.Length)
                {
                    host.RequestQuit();
                    return;
                }

                var view = Views[taken];
                var cam = Camera.Main!;
                var chase = cam.SceneObject.GetComponent<ChaseCamera>();
                var bots = SceneObject.FindObjectOfType<BotController>();
                Vector3? look = view switch
                {
                    "crossing" or "crossing-later" => BusiestCrossing(),
                    "walker" => bots?.objects_spawned.OrderBy(n => Vector3.Distance(n.position, car.Position)).FirstOrDefault()?.position + new Vector3(0f, 1f, 0f),
                    "car" => TrafficManager.instance?.carPool.Where(c => c.ActiveSelf).OrderBy(c => Vector3.Distance(c.Transform.Position, car.Position)).FirstOrDefault()?.Transform.Position + new Vector3(0f, 0.8f, 0f),
                    _ => null,
                };
                if (chase is not null)
                {
                    chase.Enabled = look is null;
                }

                if (look is { } at)
                {
                    Vector3 from = view switch
                    {
                        "crossing" or "crossing-later" => at + new Vector3(30f, 16f, 30f),
                        "walker" => at + new Vector3(3.5f, 0.9f, 3.5f),
                        _ => at + new Vector3(6f, 2.5f, 6f),
                    };
                    cam.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(at - from));
                }

                string path = Path.Combine(dir, "traffic-" + view + ".png");
                int walkers = bots?.objects_spawned.Count ?? 0;
                report.Add(path + ": " + (TrafficManager.instance?.activeCount ?? 0) + " cars, " + walkers + " walkers out, UAZ at " + car.Position.ToString("F0", CultureInfo.InvariantCulture));
                waiting = true;
                taken++;
                ScreenCapture.CaptureScreenshot(path);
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

        report.ForEach(Console.WriteLine);
        return taken == Views.Length ? 0 : 1;
    }
}
