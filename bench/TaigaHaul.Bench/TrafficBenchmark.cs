/*
 * Drives the UAZ round the town in a headless host, with traffic and walkers switched on and off
 * in turn, and prints frame times, physics phase costs and allocated bytes. Run gives each pass
 * its own profile folder, collects the tuples RunOnce returns and restores the static traffic
 * switch at the end. RunOnce sets the static game state before loading the scene, waits out the
 * opening pause, then alternates Drive with one timed host step. Drive keeps no state: it writes
 * the virtual axes and returns the corner index that the caller must pass back next frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>
/// The real "game" scene in free ride, headless, the UAZ driven round the town's blocks among the traffic and
/// walkers: frame cost with them and without them, in alternating runs, with the bytes each frame allocates.
/// </summary>
internal static class TrafficBenchmark
{
    /// <summary>The town loop of the traffic scenario: street corners, every street but the one past the dealer.</summary>
    internal static readonly Vector2[] Corners =
    [
        new(-250f, -140f), new(-170f, -140f), new(-170f, -260f), new(-250f, -260f), new(-250f, -200f),
        new(-330f, -200f), new(-330f, -140f), new(-250f, -140f), new(-250f, -200f), new(-170f, -200f),
        new(-170f, -140f), new(-330f, -140f), new(-330f, -200f), new(-250f, -200f), new(-250f, -260f),
        new(-170f, -260f), new(-170f, -200f), new(-250f, -200f),
    ];

    /// <summary>
    /// Takes effect in RunOnce after the warm-up: "cars" sets the walkers' max_objects to 0,
    /// "walkers" disables the traffic manager, and null or another word leaves both alone.
    /// </summary>
    private static string? s_only;

    /// <summary>
    /// Optional arguments in order: seconds per run, rounds, and the half to keep. At least one
    /// round is needed, since the summary takes a Max over the runs, and seconds must give at least
    /// one frame, since RunOnce averages its samples.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60.0;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;

        // "cars" or "walkers": only that half of the town's life, to see which costs what.
        s_only = args.Length > 2 ? args[2] : null;
        string root = Path.Combine(Path.GetTempPath(), "taigahaul-bench-traffic-" + Environment.ProcessId);
        GameScenes.RegisterAll();
        var results = new Dictionary<bool, List<(double Median, double P95, double Bytes, double MeanBytes, int Cars, int Walkers, float Driven)>> { [true] = [], [false] = [] };
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                // Taking both modes within each round spreads slow drift of the machine over both
                // sides, instead of loading it onto whichever mode would run last.
                foreach (bool on in new[] { true, false })
                {
                    // A new profile each run: a saved position would start the next run where this one ended.
                    AppPaths.UseRoot(Path.Combine(root, r + (on ? "on" : "off")));
                    Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
                    results[on].Add(RunOnce(on, seconds));
                }
            }
        }
        finally
        {
            // The last pass leaves the static switch off, so it is turned back on here, also when
            // a run throws.
            TrafficBuilder.Enabled = true;
            try
            {
                // A root that was never created raises DirectoryNotFoundException, which is an
                // IOException, so cleanup does not hide the error that ended the run.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine("traffic, headless game scene with the HUD: " + rounds + " alternating runs of " + Stats.F(seconds, 0) + " s at 1/60 s per frame, the UAZ round the town's blocks");
        foreach (bool on in new[] { true, false })
        {
            var runs = results[on];
            Console.WriteLine("  " + (on ? "traffic and walkers on: " : "traffic and walkers off:") +
                " median ms/frame " + string.Join(" / ", runs.Select(x => Stats.F(x.Median, 3))) +
                "   p95 " + string.Join(" / ", runs.Select(x => Stats.F(x.P95, 3))) +
                "   bytes/frame median " + string.Join(" / ", runs.Select(x => Stats.F(x.Bytes, 0))) + ", mean " + string.Join(" / ", runs.Select(x => Stats.F(x.MeanBytes, 0))) +
                (on ? "   most cars " + runs.Max(x => x.Cars) + ", most walkers " + runs.Max(x => x.Walkers) : string.Empty) +
                "   driven m " + string.Join(" / ", runs.Select(x => Stats.F(x.Driven, 0))));
        }

        return 0;
    }

    private static (double Median, double P95, double Bytes, double MeanBytes, int Cars, int Walkers, float Driven) RunOnce(bool traffic, double seconds)
    {
        TrafficBuilder.Enabled = traffic;
        PlayerData.GameRegime = GameRegime.Free;
        PlayerData.missionLevel = 0;
        using var host = new HeadlessHost();
        host.LoadSceneNow(GameScenes.Game);
        host.RunFrames(30);
        var gm = GameManager.instance!;
        gm.tutorialCommon?.SetActive(false);
        var car = gm.playerTransform!;
        host.RunFrames(90);

        // The interstitial a level starts with holds the game still until it is closed, as a player closes it.
        for (int i = 0; i < 900 && Time.TimeScale == 0f; i++)
        {
            var close = SceneObject.FindObjectsOfType<Engine.UI.Button>().FirstOrDefault(b => b.Name == "CloseButton" && b.IsActiveAndEnabled && b.Interactable);
            close?.OnClick.Invoke();
            host.Step();
        }

        if (Time.TimeScale == 0f)
        {
            Console.WriteLine("  (the game stayed paused: the advert did not close)");
        }

        var prof = new Engine.Physics.StepProfile();
        // Attached only after the warm-up, so the phase ticks divided by the frame count below are
        // means over the measured frames alone.
        Engine.Physics.PhysicsWorld.Current!.Profile = prof;
        int frames = (int)(seconds * 60.0);
        var ms = new List<double>(frames);
        var bytes = new List<double>(frames);
        int target = 0, cars = 0, walkers = 0;
        float driven = 0f;
        Vector3 last = car.Position;
        var bots = SceneObject.FindObjectOfType<BotController>();
        if (s_only == "cars" && bots is not null)
        {
            bots.max_objects = 0;
        }
        else if (s_only == "walkers" && TrafficManager.instance is { } tm)
        {
            tm.Enabled = false;
        }
        for (int i = 0; i < frames; i++)
        {
            // Steering runs before both readings, so its ray casts and allocations stay out of the
            // figures.
            target = Drive(car, target);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            // Only this thread's allocations are counted. Both lists were created at full
            // capacity, so the ms.Add between the two readings does not grow an array and add to
            // the sum.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            // Adds up the path frame by frame; on a closed loop the distance from the start would
            // say little about how far the car went.
            driven += Vector3.Distance(last, car.Position);
            last = car.Position;
            cars = Math.Max(cars, TrafficManager.instance?.activeCount ?? 0);
            walkers = Math.Max(walkers, bots?.objects_spawned.Count ?? 0);
        }

        // The axes are static and keep Drive's last values, which would otherwise still be pressed
        // during the next run's warm-up.
        Input.ClearVirtualAxis("Vertical");
        Input.ClearVirtualAxis("Horizontal");
        Console.WriteLine("  " + (traffic ? "on " : "off") + " physics phases, mean ms/frame: " + string.Join("  ", Engine.Physics.StepProfile.Names.Select((n, k) => n + " " + Stats.F(Stats.Ms(prof.Ticks[k]) / frames, 3))) + "   frame " + Stats.F(ms.Average(), 3));
        host.Shutdown();
        return (Stats.Median(ms), Stats.Percentile(ms, 0.95), Stats.Median(bytes), bytes.Average(), cars, walkers, driven);
    }

    /// <summary>Round the corners in the right-hand lane at town pace, braking for anything in the lane ahead.</summary>
    internal static int Drive(Transform car, int target)
    {
        // Adding the length keeps the index from going negative: target 0 gives (0 - 1 + 18) % 18
        // = 17, so the first leg runs from the last corner to the first.
        var from = Corners[(target - 1 + Corners.Length) % Corners.Length];
        var to = Corners[target % Corners.Length];
        var d = Vector2.Normalize(to - from);
        // Vector2.Y holds world Z here. The aim lies 2.2 m to the right of the street's middle and
        // 2.2 m short of the corner: heading +Z to (-250, -140), it is (-247.8, -142.2).
        var aim = to + (new Vector2(d.Y, -d.X) * 2.2f) - (d * 2.2f);
        var left = aim - new Vector2(car.Position.X, car.Position.Z);
        if (left.Length() < 3.5f)
        {
            // The axes are not written on this path, so the previous frame's steering and pedals
            // hold for one more frame.
            return (target + 1) % Corners.Length;
        }

        // Both bearings are measured from +Z towards +X, so a positive difference means the aim is
        // to the right.
        float heading = MathF.Atan2(car.Forward.X, car.Forward.Z) * MathUtil.Rad2Deg;
        float angle = MathUtil.DeltaAngle(heading, MathF.Atan2(left.X, left.Y) * MathUtil.Rad2Deg);
        float wanted = MathF.Abs(angle) > 45f ? 8f : MathF.Abs(angle) > 15f ? 14f : 25f;
        float speed = car.SceneObject.GetComponent<VehicleController>()?.speed ?? 0f;
        bool blocked = false;
        foreach (float side in new[] { -0.8f, 0f, 0.8f })
        {
            // Three parallel rays start 2.2 m ahead of the car's position and 0.9 m up, spread 0.8
            // m to each side, so a car that is off centre in the lane is still noticed. They reach
            // 13.2 m ahead.
            var origin = car.Position + (car.Forward * 2.2f) + (car.Right * side) + new Vector3(0f, 0.9f, 0f);
            blocked |= Physics.Raycast(origin, car.Forward, 11f, WorldLayers.Mask(WorldLayers.Traffic), QueryTriggerInteraction.Ignore);
        }

        // Full lock comes at 40 degrees; an error of 20 degrees gives 0.5.
        Input.SetVirtualAxis("Horizontal", Math.Clamp(angle / 40f, -1f, 1f));
        // When blocked, it brakes down to a speed of 1 and then lets go, so the pedal is not held
        // negative at a standstill. On a free road there is a wide coasting band: with wanted at
        // 8, it accelerates below 8, coasts up to 23 and brakes lightly above that.
        Input.SetVirtualAxis("Vertical", blocked ? (speed > 1f ? -1f : 0f) : speed < wanted ? 1f : speed > wanted + 15f ? -0.25f : 0f);
        return target;
    }
}
