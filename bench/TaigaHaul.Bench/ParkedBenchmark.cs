/*
 * Measures what parked vehicles and wrecks add to the physics step by running the game scene with
 * them switched on and off in turn. Run points storage at a temporary folder, loads free ride,
 * collects the objects in question and lets BenchDriver drive the player's car throughout. A
 * StepProfile attached to the physics world keeps running tick totals, and differences between
 * them give the time of a frame's steps. Each round is reduced to one median, and the report
 * compares the medians of the rounds.
 */
using System.Diagnostics;
using System.Globalization;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Bench;

/// <summary>
/// What the parked vehicles and the untouched wrecks cost the physics step in the real game scene (free ride, HUD,
/// the UAZ on the town route): rounds in turn with them standing where the game puts them and with them switched
/// off, each round timing every physics step through the step's own phase clock; medians of the rounds.
/// </summary>
internal static class ParkedBenchmark
{
    /// <summary>
    /// Frames skipped after each switch: 180 at 60 per second are three seconds.
    /// </summary>
    private const int Settle = 180;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5.0;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6;
        // The process id in the name keeps runs that overlap out of each other's folder.
        string root = Path.Combine(Path.GetTempPath(), "taigahaul-bench-parked-" + Environment.ProcessId);
        // The root has to be set first, because the preferences path on the next line is built
        // from ConfigDir.
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        GameScenes.RegisterAll();
        PlayerData.GameRegime = GameRegime.Free;
        PlayerData.missionLevel = 0;
        var host = HeadlessHost.Create();
        try
        {
            host.LoadSceneNow(GameScenes.Game);
            var gm = GameManager.instance!;
            var car = gm.playerTransform!;
            // The list is fixed here by ToList, before anything is switched off; evaluated again
            // later, the ActiveInHierarchy test would leave out the cars that a round has hidden.
            var parked = gm.cars.Where(c => c != gm.playerCar && c.SceneObject.ActiveInHierarchy).Select(c => c.SceneObject)
                .Concat(SceneObject.FindObjectsOfType<CarEvacuation>().Select(e => e.SceneObject)).ToList();
            int bodies = parked.Sum(o => o.GetComponentsInChildren<Rigidbody>().Length);
            var physics = host.Physics!;
            var prof = new StepProfile();
            physics.Profile = prof;
            var driver = new BenchDriver(BenchDriver.TownRoute);

            // Settle and warm up at a player's pace, so the runtime has optimised the hot code before timing starts.
            for (int i = 0; i < 300; i++)
            {
                // Repeated on each warm-up frame, so a tutorial that opens late is closed as well.
                gm.tutorialCommon?.SetActive(false);
                if (i >= 120)
                {
                    // The car stands for the first 120 frames, then drives for 180, slowed by the
                    // sleep to something near real time.
                    driver.Drive(car, 1f / 60f);
                }

                host.Step();
                if (i >= 120)
                {
                    Thread.Sleep(16);
                }
            }

            // The key is true for rounds with the parked objects and false for rounds without
            // them.
            var stepMs = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
            var awake = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
            var parkedAwake = new List<double>();
            int frames = (int)(seconds * 60.0);
            for (int round = 0; round < rounds * 2; round++)
            {
                // Even rounds have the objects on and odd ones off, so slow drift in the machine's
                // speed falls on both sides alike.
                bool with = round % 2 == 0;
                foreach (var o in parked)
                {
                    o.SetActive(with);
                }

                // Three seconds to settle after the switch (bodies re-added fall asleep again), then the timed frames.
                var steps = new List<double>();
                var active = new List<double>();
                for (int i = 0; i < Settle + frames; i++)
                {
                    driver.Drive(car, 1f / 60f);
                    long steps0 = physics.StepCount;
                    long ticks0 = prof.Ticks.Sum();
                    host.Step();
                    // A frame may pass without a physics step; it has nothing to time, and the
                    // division below would be by zero.
                    if (i < Settle || physics.StepCount == steps0)
                    {
                        continue;
                    }

                    // Divided by the steps this frame ran: two steps taking 0.6 ms together count
                    // as one sample of 0.3 ms.
                    steps.Add(Stats.Ms(prof.Ticks.Sum() - ticks0) / (physics.StepCount - steps0));
                    active.Add(physics.Jitter.RigidBodies.Active.Length);
                    // The bodies still awake are looked up once, at the end of a round, so the
                    // query does not burden the other frames.
                    if (with && i == Settle + frames - 1)
                    {
                        var up = parked.SelectMany(o => o.GetComponentsInChildren<Rigidbody>()).Where(b => !b.IsSleeping).ToList();
                        parkedAwake.Add(up.Count);
                        if (Environment.GetEnvironmentVariable("TAIGAHAUL_BENCH_TRACE") == "1")
                        {
                            Console.WriteLine("  awake: " + string.Join(", ", up.Select(b => b.Name + (b.IsKinematic ? " (kinematic)" : string.Empty))));
                        }
                    }
                }

                // One value per round, so a single disturbed round is one outlier among the rounds
                // and barely moves the final median.
                stepMs[with].Add(Stats.Median(steps));
                awake[with].Add(active.Average());
            }

            BenchDriver.Release();
            Console.WriteLine("parked vehicles in the physics step: free ride, HUD, UAZ on the town route; " + rounds + " rounds each of " + frames + " frames at 1/60 s, in turn");
            Console.WriteLine("  parked: " + string.Join(", ", parked.Select(o => o.Name)) + " (" + bodies + " bodies)");
            Console.WriteLine("  with them   physics ms/step, median of rounds: " + Stats.F(Stats.Median(stepMs[true]), 4) + " (rounds " + string.Join(" ", stepMs[true].Select(m => Stats.F(m, 4))) + "), awake bodies " + Stats.F(awake[true].Average(), 1) + ", of theirs awake at a round's end " + string.Join(" ", parkedAwake));
            Console.WriteLine("  without     physics ms/step, median of rounds: " + Stats.F(Stats.Median(stepMs[false]), 4) + " (rounds " + string.Join(" ", stepMs[false].Select(m => Stats.F(m, 4))) + "), awake bodies " + Stats.F(awake[false].Average(), 1));
            // The difference of the two medians; it can come out slightly negative when the cost
            // is smaller than the noise.
            Console.WriteLine("  their cost: " + Stats.F(Stats.Median(stepMs[true]) - Stats.Median(stepMs[false]), 4) + " ms/step");
            Console.WriteLine("  driver: " + driver.Report);
            return 0;
        }
        finally
        {
            // The host is shut down before its folder is removed. An IOException while deleting is
            // swallowed, so a file still in use leaves the folder behind but does not spoil a
            // finished run.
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
}
