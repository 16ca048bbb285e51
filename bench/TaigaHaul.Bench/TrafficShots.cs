using System.Globalization;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Control;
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

        // The views are of the town's life: the fog of war left out, so streets not driven yet are not darkened.
        Content.World.FogOfWarSetup.Enabled = false;
        var report = new List<string>();
        int taken = 0;
        int code = ShotRunner.Run("traffic", GameRegime.Free, 0, _ => TakeViews(dir, report, n => taken = n));
        report.ForEach(Console.WriteLine);
        return code != 0 ? code : taken == Views.Length ? 0 : 1;
    }

    /// <summary>Drives round the town and takes a view every 60 frames from frame 900 (the last one 400 frames on).</summary>
    private static IEnumerable<bool> TakeViews(string dir, List<string> report, Action<int> count)
    {
        int target = 0, taken = 0;
        bool waiting = false;
        void Written(string path, bool ok) => waiting = false;
        ScreenCapture.Completed += Written;
        try
        {
            while (taken < Views.Length || waiting)
            {
                yield return true;
                long frame = Time.FrameCount;
                if (GameManager.instance is not { playerTransform: { } car } gm)
                {
                    continue;
                }

                gm.tutorialCommon?.SetActive(false);
                target = TrafficBenchmark.Drive(car, target);
                if (waiting || taken == Views.Length || frame < 900 || frame % (taken == Views.Length - 1 ? 400 : 60) != 0)
                {
                    continue;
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
                count(taken);
                ScreenCapture.CaptureScreenshot(path);
            }
        }
        finally
        {
            ScreenCapture.Completed -= Written;
        }
    }
}
