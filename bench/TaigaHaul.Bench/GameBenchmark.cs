/*
 * Measures the game scene without a window, from the menu's load call to steady driving, and
 * prints the figures. Run points storage at a temporary folder, loads the level through the menu,
 * then steps the host by hand, sorting frames by index into first, warm-up and steady ones. Phases
 * adds physics detail to the trace lines. PrintFirst and PrintSteady turn the collected lists into
 * text and take plain lists, so the windowed benchmark prints through them too.
 */
using System.Diagnostics;
using System.Globalization;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Bench;

/// <summary>
/// The real "game" scene headless, as the executable's --headless run has it (game controller, HUD, UI, input,
/// audio): loaded from the menu behind the loading screen, the first two seconds after it frame by frame, then steady frames of 1/60 s with the
/// player's car on the town route — median, 5th-percentile FPS, 99th-percentile frame, bytes and GCs per frame.
/// </summary>
internal static class GameBenchmark
{
    public static int Run(string[] args)
    {
        // The first argument is the length of the steady part in seconds, the second the career
        // level; level 0 means free ride and also picks the game regime below.
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30.0;
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        string root = Path.Combine(Path.GetTempPath(), "taigahaul-bench-headless-" + Environment.ProcessId);
        // The root has to be set before Prefs.FilePath, which is built from AppPaths.ConfigDir;
        // the process id in the name keeps parallel runs apart.
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        GameScenes.RegisterAll();
        PlayerData.GameRegime = level == 0 ? GameRegime.Free : GameRegime.Missions;
        PlayerData.missionLevel = level;
        var host = HeadlessHost.Create();
        try
        {
            using var sampler = AllocationSampler.StartIfAsked();
            bool trace = Environment.GetEnvironmentVariable("TAIGAHAUL_BENCH_TRACE") == "1";
            // Loaded from the menu, as a player starts a level: the menu's start button, then the loading screen's
            // frames, one build stage each, until the scene has woken.
            host.LoadSceneNow(GameScenes.Menu);
            for (int i = 0; i < 30; i++)
            {
                host.Step();
            }

            var menu = SceneObject.FindObjectOfType<MenuController>();
            if (menu is null)
            {
                Console.Error.WriteLine("game: the menu has no MenuController");
                // Returning here still passes through the finally block, so the host is shut down
                // and the folder deleted.
                return 1;
            }

            menu.gameRegime = PlayerData.GameRegime;
            var loading = new List<double>();
            long b0 = Stopwatch.GetTimestamp();
            menu.LoadLevel(level, GameScenes.Game);
            SceneLoadOperation? op = null;
            // The loop also runs while no operation has been found yet; the cap of 400 frames ends
            // it if the load never completes.
            while ((op is null || !op.IsDone) && loading.Count < 400)
            {
                long f0 = Stopwatch.GetTimestamp();
                host.Step();
                loading.Add(Stats.Ms(Stopwatch.GetTimestamp() - f0));
                // Looked up only until it is found, then kept, so the loop can still read IsDone
                // without finding the loading screen again.
                op ??= SceneObject.FindObjectOfType<LoadingScreen>(includeInactive: true)?.Operation;
                if (trace)
                {
                    Console.WriteLine("  loading frame " + (loading.Count - 1) + ": " + Stats.F(loading[^1], 1) + " ms, progress " + Stats.F(op?.Progress ?? 0f, 3) + ", shapes in the world " + PhysicsWorld.Current?.ShapesAdded);
                }
            }

            double buildMs = Stats.Ms(Stopwatch.GetTimestamp() - b0);
            if (trace && PhysicsWorld.Current is { } pw0)
            {
                pw0.Profile = new StepProfile();
            }

            var driver = new BenchDriver(BenchDriver.TownRoute);
            var first = new List<double>();
            var steady = new List<double>();
            var bytes = new List<double>();
            // At the default 30 seconds this is 1,800 steady frames, so the loop below runs 2,100:
            // 0 to 119 are the first two seconds, 120 to 299 warm-up, the rest steady.
            int frames = (int)(seconds * 60.0);
            int gc0 = 0, gc1 = 0, gc2 = 0;
            int adFrames = 0;
            double adWorst = 0;
            for (int i = 0; i < 300 + frames; i++)
            {
                // The level opens with an advertisement over the paused game: closed as soon as it lets a player,
                // its frames counted apart.
                while (AdNetwork.Current is HouseAdNetwork { Showing: not null } house && !house.Close() && adFrames < 1200)
                {
                    long t0a = Stopwatch.GetTimestamp();
                    // The loop condition tries to close the advertisement before each of these
                    // steps. The limit of 1,200 frames is for the whole run, after which the
                    // benchmark goes on with the advertisement still showing.
                    host.Step();
                    adWorst = Math.Max(adWorst, Stats.Ms(Stopwatch.GetTimestamp() - t0a));
                    adFrames++;
                }

                if (i == 300)
                {
                    sampler?.Recording = true;
                    // Baselines for the collection counts, taken as the first steady frame begins,
                    // so the differences printed at the end leave out loading and warm-up.
                    gc0 = GC.CollectionCount(0);
                    gc1 = GC.CollectionCount(1);
                    gc2 = GC.CollectionCount(2);
                }

                if (GameManager.instance is { playerTransform: { } car } gm)
                {
                    gm.tutorialCommon?.SetActive(false);
                    // The car is left undriven for the first 120 frames, then driven through the
                    // warm-up, so it is already on its way when steady frames begin. Drive runs
                    // before the readings below, so its own cost is not counted.
                    if (i >= 120)
                    {
                        driver.Drive(car, 1f / 60f);
                    }
                }

                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stats.Ms(Stopwatch.GetTimestamp() - t0);
                // Read after the time is taken, so neither allocation query falls inside the timed
                // stretch; only this thread's allocations are seen.
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (trace && (i == 3 || i % 300 == 299) && PhysicsWorld.Current is { } pw2)
                {
                    Console.WriteLine("  frame " + i + ": awake bodies " + pw2.Jitter.RigidBodies.Active.Length + " (static " + pw2.Jitter.RigidBodies.Active.ToArray().Count(b => b.MotionType == Jitter2.Dynamics.MotionType.Static) + ")" + string.Join(", ", pw2.Jitter.RigidBodies.Active.ToArray().Where(b => b.MotionType == Jitter2.Dynamics.MotionType.Static).Take(5).Select(b => (b.Tag as Component)?.SceneObject.Name)) + Phases(pw2));
                }

                if (i < 120)
                {
                    first.Add(ms);
                    if (trace && PhysicsWorld.Current is { } pw)
                    {
                        Console.WriteLine("  frame " + i + ": " + Stats.F(ms, 1) + " ms, awake bodies " + pw.Jitter.RigidBodies.Active.Length + "/" + pw.Jitter.RigidBodies.Count + " (static " + pw.Jitter.RigidBodies.Active.ToArray().Count(b => b.MotionType == Jitter2.Dynamics.MotionType.Static) + ", kinematic " + pw.Jitter.RigidBodies.Active.ToArray().Count(b => b.MotionType == Jitter2.Dynamics.MotionType.Kinematic) + ")" + Phases(pw));
                    }

                }
                else if (i < 300)
                {
                    // Headless frames run back to back, so three seconds of play would take a fraction of a second:
                    // too little wall time for the runtime to finish optimising the hot code in the background, as it
                    // does in the first seconds of a game shown at 60 FPS. These warm-up frames are paced like that.
                    Thread.Sleep(16);
                }
                else
                {
                    // Time and bytes are added together, which keeps the two lists the same
                    // length.
                    steady.Add(ms);
                    bytes.Add(a);
                }
            }

            BenchDriver.Release();

            Console.WriteLine("game, headless: " + (level == 0 ? "free ride" : "career level " + level) + " with the HUD, " + steady.Count + " steady frames of 1/60 s");
            // DefaultIfEmpty makes the longest frame 0 when the list is empty, where Max alone
            // would throw.
            Console.WriteLine("  scene build: " + Stats.F(buildMs, 0) + " ms in " + loading.Count + " loading frames, longest " + Stats.F(loading.DefaultIfEmpty().Max(), 0) + " ms, median " + Stats.F(Stats.Median(loading), 0) + ", over 100 ms: " + loading.Count(ms => ms > 100.0) + " (" + string.Join(" ", loading.Select(ms => Stats.F(ms, 0))) + ")");
            if (adFrames > 0)
            {
                Console.WriteLine("  opening advertisement: " + adFrames + " frames until it could be closed, worst " + Stats.F(adWorst, 1) + " ms");
            }

            PrintFirst(first);
            PrintSteady(steady, bytes, GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
            Console.WriteLine("  driver: " + driver.Report);
            sampler?.Print();
            return 0;
        }
        finally
        {
            // The host is shut down before its folder goes. An IOException from the delete is
            // swallowed, since one thrown here would replace the benchmark's result; the folder
            // may then stay behind.
            host.Shutdown();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Phases(PhysicsWorld pw)
    {
        // A world without a profile gets one here, so the ticks can be read now and collected from
        // the next step on.
        pw.Profile ??= new StepProfile();
        var text = string.Empty;
        // Names and Ticks are read by the same index, so they must stay in the same order.
        for (int k = 0; k < StepProfile.Names.Length; k++)
        {
            text += ", " + StepProfile.Names[k] + " " + Stats.F(Stats.Ms(pw.Profile.Ticks[k]), 1);
        }

        // Cleared after reading, so the next call starts from zero instead of repeating these
        // ticks.
        pw.Profile.Clear();
        var jw = pw.Jitter;
        for (int k = 0; k < (int)Jitter2.World.Timings.Last; k++)
        {
            // Only timings above 0.5 are listed, to keep the line short; Last ends the loop and is
            // not a timing itself.
            if (jw.DebugTimings[k] > 0.5)
            {
                text += ", " + (Jitter2.World.Timings)k + " " + Stats.F(jw.DebugTimings[k], 1);
            }
        }

        text += ", contacts " + jw.RawData.ActiveContacts.Length + "/" + jw.RawData.Contacts.Length;
        return text;
    }

    /// <summary>The first two seconds after the scene is built: what a player (or the loading bar) waits through.</summary>
    internal static void PrintFirst(List<double> first)
    {
        int over = first.Count(ms => ms > 33.0);
        // Sixty frames make a second at the fixed step of 1/60 s; a shorter list is used whole.
        int firstSecond = Math.Min(60, first.Count);
        Console.WriteLine("  first 2 s after load: " + Stats.F(first.Sum(), 0) + " ms for " + first.Count + " frames, worst " + Stats.F(first.Count == 0 ? 0 : first.Max(), 1)
            + " ms, frames over 33 ms: " + over + ", worst in the first second " + Stats.F(first.Take(firstSecond).DefaultIfEmpty().Max(), 1) + " ms");
    }

    internal static void PrintSteady(List<double> ms, List<double> bytes, int gc0, int gc1, int gc2)
    {
        // The floor of 0.001 ms avoids dividing by zero and limits a frame to 1,000,000 FPS. Rates
        // are inverted per frame, so the 5th percentile of FPS describes the slow frames: 20 ms
        // counts as 50 FPS.
        var fps = ms.Select(m => 1000.0 / Math.Max(0.001, m)).ToList();
        Console.WriteLine("  median ms/frame: " + Stats.F(Stats.Median(ms), 3) + " (" + Stats.F(Stats.Median(fps), 1) + " FPS)   p5 FPS: " + Stats.F(Stats.Percentile(fps, 0.05), 1)
            + "   p99 ms: " + Stats.F(Stats.Percentile(ms, 0.99), 2) + "   worst ms: " + Stats.F(ms.DefaultIfEmpty().Max(), 2));
        // Median and mean are both shown because a few allocating frames can leave the median at 0
        // while the mean rises.
        Console.WriteLine("  bytes per frame (main thread): median " + Stats.F(Stats.Median(bytes), 0) + ", mean " + Stats.F(bytes.DefaultIfEmpty().Average(), 0)
            + ", frames that allocated: " + bytes.Count(b => b > 0) + "/" + bytes.Count + "   GCs gen0/1/2: " + gc0 + "/" + gc1 + "/" + gc2);
    }
}
