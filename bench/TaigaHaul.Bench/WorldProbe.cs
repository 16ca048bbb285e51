/*
 * Drives the UAZ along the benchmark route without a window and prints where the time of a physics
 * step goes. Run loads the preview world, thinned out by Switch, or the full game scene, lets it
 * settle, then times the frames that stepped and sums Jitter's own stage timings. Census then
 * counts what the trigger bounds return from the broad phase. Bare Jitter steps, single
 * PhysicsWorld passes and trigger passes with groups disabled follow on the same live world, so
 * each part starts from the state the one before it left.
 */
using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>
/// Where the world's physics step goes: the world benchmark's route with groups of objects switched off
/// (args: game for the real game scene; props, trees, triggers, ropezones, water, lake, other-triggers, parked, parked-wheels, houses, broken; trace; optimize), printing the step's stages and what was awake.
/// </summary>
internal static class WorldProbe
{
    public static int Run(string[] args)
    {
        // Arguments that do not parse as numbers become the switch set. Unknown words are accepted
        // without an error and show up in the printed off list.
        var off = new HashSet<string>(args.Where(a => !double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _)));
        // The first number above zero sets the length of the drive. Words, zero and negative
        // numbers map to values that are skipped, and without a positive number the drive lasts 15
        // seconds.
        double seconds = args.Select(a => double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 0).FirstOrDefault(s => s > 0, 15.0);
        MapObjects? map = null;
        using var host = new HeadlessHost();
        if (off.Contains("game"))
        {
            // The real game scene, free ride, with its saves in a scratch folder.
            string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "taigahaul-probe-" + Environment.ProcessId);
            // The root moves before the preferences path is composed, because that path is built
            // from ConfigDir. Both come before the scene loads, so that loading already works with
            // the scratch folder.
            TaigaHaul.Engine.Storage.AppPaths.UseRoot(root);
            TaigaHaul.Engine.Storage.Prefs.FilePath = System.IO.Path.Combine(TaigaHaul.Engine.Storage.AppPaths.ConfigDir, TaigaHaul.Engine.Storage.Prefs.FileName);
            TaigaHaul.Content.GameScenes.RegisterAll();
            host.LoadSceneNow(TaigaHaul.Content.GameScenes.Game);
        }
        else
        {
            // The lambda assigns map while the scene is being built, so map is set once
            // LoadSceneNow has run the builder. In the game branch it stays null, and the code
            // below uses that to tell the two modes apart.
            SceneManager.Register("probe-world", 902, scene => map = WorldPreviewSceneBuilder.Build(scene, null));
            host.LoadSceneNow("probe-world");
        }

        // The preview map hands out its UAZ directly, while the game scene is searched by object
        // name. Renaming "PlayerUAZ" there would end this run in a null reference.
        var uazBody = map is not null ? map.Vehicle(CarType.UAZ).Body : SceneObject.Find("PlayerUAZ")!.GetComponent<Rigidbody>()!;
        var uazWheels = uazBody.SceneObject.GetComponentsInChildren<WheelCollider>();
        // The group switches need MapObjects, so they act on the preview world. In game mode trace
        // and optimize still work.
        if (map is not null)
        {
            Switch(map, off);
        }
        // Two seconds at 60 frames a second let the world settle after the switches. They run
        // before the step hooks and lists exist, so none of this enters the figures.
        host.RunFrames(120);

        var physics = host.Physics!;
        World jw = physics.Jitter;
        long pre = 0, post = 0;
        double jitterMs = 0;
        // The two hooks bracket Jitter's part of a frame. pre and post keep the times of the
        // latest step, while jitterMs adds up the steps of the current frame and is reset before
        // the next one.
        jw.PreStep += _ => pre = Stopwatch.GetTimestamp();
        jw.PostStep += _ =>
        {
            post = Stopwatch.GetTimestamp();
            jitterMs += Stats.Ms(post - pre);
        };
        var before = new List<double>();
        var after = new List<double>();
        var uaz = uazBody.Transform;
        int frames = (int)(seconds * 60.0);
        var frame = new List<double>();
        var jit = new List<double>();
        var stages = new List<double>();
        var narrow = new List<double>();
        // Last serves as the number of stages, so the arrays cover the enum values from 0 up to
        // the one before Last.
        var buckets = new double[(int)World.Timings.Last];
        var treeBuckets = new double[(int)DynamicTree.Timings.Last];
        double active = 0, contacts = 0, activeContacts = 0, updated = 0, islands = 0;
        int stepped = 0;
        int target = 0;
        var awakeNames = new Dictionary<string, int>();
        for (int i = 0; i < frames; i++)
        {
            target = WorldBenchmark.Steer(uaz, target);
            if (off.Contains("trace") && i % 120 == 0)
            {
                Console.WriteLine("  t=" + (i / 60) + "s UAZ at " + uaz.Position + " target " + target + " speed " + Stats.F(uazBody.Velocity.Length(), 1) + " up " + uaz.Up + " sleeping " + uazBody.IsSleeping + " motor " + uazWheels[0].MotorTorque + " grounded " + uazWheels.Count(w => w.IsGrounded));
            }

            long steps0 = physics.StepCount;
            jitterMs = 0;
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stats.Ms(Stopwatch.GetTimestamp() - t0);
            // A frame without a physics step is left out, or it would pull the medians down. With
            // 0.02 s steps there are 50 in a second, so about 10 of 60 frames end here, and a 15
            // second drive of 900 frames gives about 750 samples.
            if (physics.StepCount == steps0)
            {
                continue;
            }

            stepped++;
            frame.Add(ms);
            before.Add(Stats.Ms(pre - t0));
            // The frame's end is rebuilt from its start and its length in ms, turned back into
            // stopwatch ticks. Taking post away leaves the time spent between the end of the
            // Jitter step and the end of the frame.
            after.Add(Stats.Ms(t0 + (long)(ms * Stopwatch.Frequency / 1000.0) - post));
            jit.Add(jitterMs);
            double sum = 0;
            for (int k = 0; k < buckets.Length; k++)
            {
                buckets[k] += jw.DebugTimings[k];
                sum += jw.DebugTimings[k];
            }

            stages.Add(sum);
            narrow.Add(jw.DebugTimings[(int)World.Timings.NarrowPhase]);

            for (int k = 0; k < treeBuckets.Length; k++)
            {
                treeBuckets[k] += jw.DynamicTree.DebugTimings[k];
            }

            var raw = jw.RawData;
            active += raw.ActiveRigidBodies.Length;
            activeContacts += raw.ActiveContacts.Length;
            contacts += raw.Contacts.Length;
            updated += jw.DynamicTree.UpdatedProxyCount;
            islands += jw.Islands.Active.Length;
            // Walking the bodies and building their paths is costly, so it happens on every 50th
            // stepped frame, after that frame has been timed. About 750 steps give 15 samples, so
            // a body listed with 15 was awake at each of them. Bodies that share a path share a
            // count and can go higher.
            if (stepped % 50 == 0)
            {
                foreach (var b in jw.RigidBodies)
                {
                    if (b.IsActive && b.Tag is Rigidbody rb)
                    {
                        string n = Path(rb.SceneObject);
                        awakeNames[n] = awakeNames.GetValueOrDefault(n) + 1;
                    }
                }
            }
        }

        // Both axes are released so that no held input carries over into the passes timed below.
        Input.ClearVirtualAxis("Vertical");
        Input.ClearVirtualAxis("Horizontal");
        // The means below divide by stepped, and Average throws on an empty list, so the drive
        // must contain at least one frame with a step.
        Console.WriteLine("probe off=[" + string.Join(",", off) + "] steps=" + stepped + " bodies=" + jw.RigidBodies.Count + " proxies=" + jw.DynamicTree.Proxies.Count);
        Console.WriteLine("  frame-with-step median ms: " + Stats.F(Stats.Median(frame)) + "  jitter step median ms: " + Stats.F(Stats.Median(jit)) + "  stage sum median " + Stats.F(Stats.Median(stages)) + " mean " + Stats.F(stages.Average()) + "  narrow median " + Stats.F(Stats.Median(narrow)) + "  frame mean " + Stats.F(frame.Average()));
        Console.WriteLine("  frame start to Jitter step median ms: " + Stats.F(Stats.Median(before)) + "   Jitter step end to frame end: " + Stats.F(Stats.Median(after)));
        Console.WriteLine("  per step: active bodies " + Stats.F(active / stepped, 1) + ", active islands " + Stats.F(islands / stepped, 1) + ", contacts " + Stats.F(contacts / stepped, 1) + " (active " + Stats.F(activeContacts / stepped, 1) + "), proxies updated " + Stats.F(updated / stepped, 1));
        Console.Write("  jitter stages (mean ms):");
        for (int k = 0; k < buckets.Length; k++)
        {
            Console.Write(" " + (World.Timings)k + "=" + Stats.F(buckets[k] / stepped));
        }

        Console.WriteLine();
        Console.Write("  broad phase stages (mean ms):");
        for (int k = 0; k < treeBuckets.Length; k++)
        {
            Console.Write(" " + (DynamicTree.Timings)k + "=" + Stats.F(treeBuckets[k] / stepped));
        }

        Console.WriteLine();
        Console.WriteLine("  awake bodies (sampled once a second, count of samples):");
        foreach (var (n, c) in awakeNames.OrderByDescending(kv => kv.Value).Take(25))
        {
            Console.WriteLine("    " + c + "  " + n);
        }

        Census(physics, jw);

        // The same world stepped bare, and our layer's passes one by one.
        var bare = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The false keeps Jitter on the calling thread. The 200 steps move the world on by 4
            // simulated seconds without the passes of PhysicsWorld around them.
            jw.Step(0.02f, false);
            bare.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        Console.WriteLine("  bare Jitter Step median ms: " + Stats.F(Stats.Median(bare)));
        var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // These names must match instance methods of PhysicsWorld that are not public. The lookup
        // returns null for a renamed method and also for one made public, since the flags leave
        // public members out.
        foreach (string name in new[] { "EnsureBuilt", "SyncFromTransforms", "ApplyPendingImpulses", "PrepareWheels", "FinishWheels", "WriteBack", "DetectTriggers", "CollectContacts" })
        {
            var m = typeof(PhysicsWorld).GetMethod(name, flags)!;
            // A pass with one parameter gets the step length of 0.02 s, and the others are called
            // without arguments.
            object?[] a = m.GetParameters().Length == 1 ? [0.02f] : [];
            var ts = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                m.Invoke(physics, a);
                ts.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }

            Console.WriteLine("  " + name + " median ms: " + Stats.F(Stats.Median(ts)));
        }

        // The trigger pass with one group of triggers left out at a time, same process, back to back.
        var detect = typeof(PhysicsWorld).GetMethod("DetectTriggers", flags)!;
        // Returns the CPU milliseconds of one trigger pass. EnsureBuilt runs before the clock is
        // read, so rebuilding after colliders were toggled is not charged to the pass.
        double TimeDetect()
        {
            // Thread CPU time over 100 passes: other processes on this busy machine do not count.
            physics.EnsureBuilt();
            var best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                double c0 = ThreadCpuMs();
                for (int i = 0; i < 100; i++)
                {
                    detect.Invoke(physics, []);
                }

                // The best of three rounds is kept, as disturbances only add time. A round that
                // used 42 ms gives 0.42 ms a pass. If the clock cannot be read the value is NaN,
                // and Math.Min passes NaN on to the printout.
                best = Math.Min(best, (ThreadCpuMs() - c0) / 100.0);
            }

            return best;
        }

        // Rope zones are recognised by layer and the others by the start of their object name, so
        // a renamed object drops out of its group. A trigger may belong to no group.
        var groups = new (string Name, Func<Collider, bool> In)[]
        {
            ("rope zones", c => c.SceneObject.Layer == WorldLayers.RopeZone),
            ("lake", c => c.SceneObject.Name.StartsWith("LakeWater", StringComparison.Ordinal)),
            ("river", c => c.SceneObject.Name.StartsWith("RiverWater", StringComparison.Ordinal)),
            ("mud and snow", c => c.SceneObject.Name.StartsWith("Mud", StringComparison.Ordinal) || c.SceneObject.Name.StartsWith("Snow", StringComparison.Ordinal)),
        };
        // The list is taken once and holds just the triggers that are enabled now. Switching its
        // members back on later therefore leaves those disabled through the arguments off.
        var all = SceneObject.FindObjectsOfType<Collider>().Where(c => c.IsTrigger && c.IsActiveAndEnabled).ToList();
        Console.WriteLine("  trigger pass, all " + all.Count + " triggers: " + Stats.F(TimeDetect()) + " ms");
        foreach (var (name, inGroup) in groups)
        {
            var g = all.Where(inGroup).ToList();
            var with = new List<double>();
            var without = new List<double>();
            // Measurements with and without the group alternate, so a slow drift of the machine
            // touches both sides alike, and the medians of five are compared.
            for (int round = 0; round < 5; round++)
            {
                with.Add(TimeDetect());
                g.ForEach(c => c.Enabled = false);
                without.Add(TimeDetect());
                g.ForEach(c => c.Enabled = true);
            }

            Console.WriteLine("  trigger pass without " + name + " (" + g.Count + "): " + Stats.F(Stats.Median(without)) + " ms, with them " + Stats.F(Stats.Median(with)) + " ms");
        }

        // This comes after the group comparisons so that they see the tree as the drive left it.
        // The fixed seed feeds the same random numbers in each run. TimeDetect is the last operand
        // of the printed text, so it measures the rebuilt tree and stays outside the printed
        // optimise time.
        if (off.Contains("optimize"))
        {
            double cost0 = jw.DynamicTree.CalculateCost();
            long o0 = Stopwatch.GetTimestamp();
            var rng = new Random(1);
            jw.DynamicTree.Optimize(rng.NextDouble, 2, 0.5f, false);
            Console.WriteLine("  tree cost " + Stats.F(cost0, 0) + " -> " + Stats.F(jw.DynamicTree.CalculateCost(), 0) + " after a full re-insert (" + Stats.F(Stats.Ms(Stopwatch.GetTimestamp() - o0), 0) + " ms); trigger pass now " + Stats.F(TimeDetect()) + " ms");
        }

        // With the listed triggers off, what remains is the fixed cost of the pass, the floor for
        // the figures above. They are enabled again before shutdown.
        all.ForEach(c => c.Enabled = false);
        Console.WriteLine("  trigger pass with none: " + Stats.F(TimeDetect()) + " ms");
        all.ForEach(c => c.Enabled = true);

        host.Shutdown();
        return 0;
    }

    /// <summary>What each trigger's bounds take out of the broad phase every step.</summary>
    private static void Census(PhysicsWorld physics, World jw)
    {
        // The private field is read by name and cast to its exact list type, so renaming or
        // retyping _triggers in PhysicsWorld breaks this line at run time, not at compile time.
        var triggers = (List<Collider>)typeof(PhysicsWorld).GetField("_triggers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(physics)!;
        var list = new List<IDynamicTreeProxy>();
        var rows = new List<(string Name, int All, int Terrain, int Trees, bool Moving)>();
        int total = 0, totalTerrain = 0;
        foreach (var t in triggers)
        {
            int all = 0, terrain = 0, trees = 0;
            foreach (var sh in t.Shapes)
            {
                // One list is reused for the queries and must be emptied first, or the hits of the
                // previous shape would be counted again.
                list.Clear();
                var box = sh.WorldBoundingBox;
                jw.DynamicTree.Query(list, box);
                // Hits are summed per shape, so a tree touched by two shapes of one trigger counts
                // twice. That is intended as a measure of work, not of distinct objects.
                all += list.Count;
                foreach (var p in list)
                {
                    // Proxies without an owner count in the total alone, so the terrain and tree
                    // figures need not add up to it.
                    if (p is IOwnedShape o)
                    {
                        terrain += o.Owner is TerrainCollider ? 1 : 0;
                        trees += o.Owner.SceneObject.Layer == WorldLayers.Trees ? 1 : 0;
                    }
                }
            }

            total += all;
            totalTerrain += terrain;
            rows.Add((Path(t.SceneObject), all, terrain, trees, t.IsMoving));
        }

        Console.WriteLine("  triggers: " + triggers.Count + ", proxies their bounds return per step: " + total + " (terrain triangles " + totalTerrain + ")");
        // The 30 most expensive triggers are listed, while the totals printed above cover the
        // whole list.
        foreach (var r in rows.OrderByDescending(r => r.All).Take(30))
        {
            Console.WriteLine("    " + r.All + " (terrain " + r.Terrain + ", trees " + r.Trees + ")" + (r.Moving ? " moving " : " ") + r.Name);
        }
    }

    /// <summary>
    /// A return value of 0 means success, and ThreadCpuMs turns any other into NaN instead of a
    /// false time. For example 2 seconds and 500,000,000 nanoseconds become 2000 + 500 = 2500 ms.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>CPU time of the calling thread (Linux), ms.</summary>
    internal static double ThreadCpuMs() => ClockGetTime(3, out var ts) == 0 ? (ts.Seconds * 1000.0) + (ts.Nanoseconds / 1e6) : double.NaN;

    /// <summary>
    /// libc fills this struct directly, so the order and width of the two fields are part of the
    /// call and must stay as they are.
    /// </summary>
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// Climbs to the root through the parents and joins the names from the top down, such as
    /// "Root/Body/Wheel". Siblings with equal names get equal paths.
    /// </summary>
    private static string Path(SceneObject o) => o.Transform.Parent is { } p ? Path(p.SceneObject) + "/" + o.Name : o.Name;

    /// <summary>
    /// Applies the switches once, before the settling frames. Groups of objects are deactivated
    /// whole, while triggers and wheels just have their component disabled and their objects stay
    /// active.
    /// </summary>
    private static void Switch(MapObjects map, HashSet<string> off)
    {
        var driven = map.Vehicle(CarType.UAZ);
        if (off.Contains("props"))
        {
            foreach (var b in map.Breakables)
            {
                b.SetActive(false);
            }
        }

        if (off.Contains("trees"))
        {
            SceneObject.Find("Tree colliders")?.SetActive(false);
        }

        if (off.Contains("houses"))
        {
            SceneObject.Find("House colliders")?.SetActive(false);
        }

        if (off.Contains("broken"))
        {
            foreach (var b in map.BrokenCars)
            {
                b.SetActive(false);
            }
        }

        if (off.Contains("triggers"))
        {
            foreach (var c in SceneObject.FindObjectsOfType<Collider>())
            {
                if (c.IsTrigger)
                {
                    c.Enabled = false;
                }
            }
        }

        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
        {
            bool rope = c.SceneObject.Layer == WorldLayers.RopeZone;
            bool water = c.SceneObject.Layer == WorldLayers.WaterVolume;
            bool lake = water && c.SceneObject.Name.StartsWith("LakeWater", StringComparison.Ordinal);
            // Lake water is part of the water group, so a LakeWater trigger on the water layer
            // goes off with either lake or water, and a RiverWater one on that layer with water.
            // other-triggers covers what is on neither the rope nor the water layer.
            if (c.IsTrigger && ((off.Contains("ropezones") && rope) || (off.Contains("water") && water) || (off.Contains("lake") && lake) || (off.Contains("other-triggers") && !rope && !water)))
            {
                c.Enabled = false;
            }
        }

        foreach (var v in map.Vehicles)
        {
            // The UAZ is kept whole whatever the switches say, because Run steers it along the
            // route.
            if (v == driven)
            {
                continue;
            }

            // parked takes the vehicle away altogether, so it wins when parked-wheels is given
            // too.
            if (off.Contains("parked"))
            {
                v.Root.SetActive(false);
            }
            else if (off.Contains("parked-wheels"))
            {
                foreach (var w in v.Root.GetComponentsInChildren<WheelCollider>(includeInactive: true))
                {
                    w.Enabled = false;
                }
            }
        }
    }
}
