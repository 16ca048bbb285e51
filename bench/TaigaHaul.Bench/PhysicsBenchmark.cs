/*
 * Compares the engine's physics layer with a bare Jitter2 world holding the same ground, boxes,
 * trucks and triggers. Run builds OurScene and BareScene from shared position and torque
 * functions, has CheckSameWorld compare them, warms both up and then times them in alternating
 * blocks. Further steps of our scene with a StepProfile attached show where its time goes. The
 * comparison means something only while both scenes stay alike, so a change to a body, wheel or
 * setting in one must be repeated in the other. The check argument instead steps our scene alone
 * and prints its end state.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Bench;

/// <summary>
/// 300 dynamic boxes, 10 bodies on six wheels each driving in circles at a steady speed and 50 trigger volumes,
/// stepped 1,000 times through the engine's physics layer and through a bare Jitter2 world built the same way, in
/// one run and in alternating blocks. First checks that both worlds hold the same bodies with the same settings;
/// prints median ms per step for both, their ratio, bytes allocated per step through our layer, and where our
/// step's time goes.
/// </summary>
internal static class PhysicsBenchmark
{
    private const int Boxes = 300;
    private const int Vehicles = 10;
    private const int Triggers = 50;
    /// <summary>
    /// Used for both worlds' steps and also inside the damping that Like works out, so the two stay
    /// consistent when it changes.
    /// </summary>
    private const float Dt = 0.02f;

    // Trucks circle at a steady speed, clear of the boxes and of each other, so both worlds do the same work.
    private const float SteerDegrees = 15f;
    private const float CruiseSpeed = 6f;
    private const float MaxTorque = 3000f;

    /// <summary>
    /// Steps one world runs before the other takes its turn; it affects only how the timings are
    /// interleaved.
    /// </summary>
    private const int Block = 50;

    public static int Run(string[] args)
    {
        // Arguments: [steps] [warm-up seconds] [trace] [awake] (trace prints awake bodies and truck poses of both worlds
        // every block; awake keeps every body awake in both worlds).
        int steps = args.Length > 0 && int.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out int n0) ? n0 : 1000;
        // The words trace, awake and check are found at any position. A word in place of a number
        // fails to parse and leaves that number at its default.
        bool trace = args.Contains("trace");
        // Returns before the bare world is made, so this mode neither compares nor times anything.
        if (args.Contains("check"))
        {
            return Check(steps);
        }

        // Warm up for a few seconds, not a number of steps: the JIT's tiers take that long to settle on a busy
        // machine, and code measured before that is mostly unoptimised (both worlds ran about twice as slow).
        double warmupSeconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double w0) ? w0 : 4.0;

        using var bare = new BareScene();
        using var ours = new OurScene();
        // A mismatch does not stop the run: it prints its own lines here and turns the summary's
        // same-world entry into NO.
        bool fair = CheckSameWorld(ours.World, bare.World);

        // "awake": nothing may sleep in either world, so the step is measured with every box at work.
        bool awake = args.Contains("awake");
        if (awake)
        {
            ours.World.AllowDeactivation = false;
            bare.World.AllowDeactivation = false;
        }


        int warmup = 0;
        long warmStart = Stopwatch.GetTimestamp();
        // Both conditions must be met: at least 100 steps and the full number of seconds. The
        // worlds are stepped in pairs, so they enter the measurement at the same simulated time.
        while (warmup < 100 || Stats.Ms(Stopwatch.GetTimestamp() - warmStart) < warmupSeconds * 1000.0)
        {
            bare.Drive();
            bare.Step();
            ours.Drive();
            ours.Step();
            warmup++;
        }

        // Blocks of steps in turn, so a busy machine slows both alike.
        var sBare = new List<double>(steps);
        var sOurs = new List<double>(steps);
        long bytes = 0;
        // A snapshot of the running counter; it is turned into a difference after the measured
        // steps.
        long physicsSteps = ours.Physics.StepCount;
        // The bare trucks' clocks have been running since the first warm-up step, so they are
        // zeroed here to cover only the measured ones.
        bare.ProbeTicks = 0;
        bare.SubstepTicks = 0;
        for (int done = 0; done < steps; done += Block)
        {
            // The last block is cut to fit: 120 steps run as 50, 50 and 20.
            int n = Math.Min(Block, steps - done);
            for (int i = 0; i < n; i++)
            {
                // Setting the torques is kept outside the clock on both sides, so only the step
                // itself is compared.
                bare.Drive();
                long t0 = Stopwatch.GetTimestamp();
                bare.Step();
                sBare.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }

            // The allocation count spans the whole block, including Drive; the timing list was
            // sized in advance and adds nothing.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                ours.Drive();
                long t0 = Stopwatch.GetTimestamp();
                ours.Step();
                sOurs.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }

            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (trace)
            {
                Console.WriteLine("  step " + (done + n) + ": awake ours " + CountActive(ours.World) + " bare " + CountActive(bare.World) + " | trucks ours " + Trucks(ours.World) + " | bare " + Trucks(bare.World));
            }
        }

        // Divided by the number of frames this should print as 1.00; any other value would mean
        // that a frame of ours is not comparable with one bare step.
        physicsSteps = ours.Physics.StepCount - physicsSteps;
        double bytesPerStep = (double)bytes / steps;
        int activeOurs = CountActive(ours.World);
        int activeBare = CountActive(bare.World);

        double mo = Stats.Median(sOurs);
        double mb = Stats.Median(sBare);
        Console.WriteLine("physics: " + Boxes + " boxes, " + Vehicles + " bodies x 6 wheels, " + Triggers + " triggers, " + steps + " steps (after " + warmup + " warm-up steps, " + Stats.F(warmupSeconds, 1) + " s), single-threaded, in blocks of " + Block + (awake ? ", nothing allowed to sleep" : string.Empty));
        Console.WriteLine("  our layer   median ms/step: " + Stats.F(mo, 4) + "   p95: " + Stats.F(Stats.Percentile(sOurs, 0.95), 4));
        Console.WriteLine("  bare Jitter median ms/step: " + Stats.F(mb, 4) + "   p95: " + Stats.F(Stats.Percentile(sBare, 0.95), 4));
        Console.WriteLine("  ratio ours/bare: " + Stats.F(mo / mb, 3) + "   (goal <= 1.2; step goal < 1 ms)");
        Console.WriteLine("  bytes allocated per step (our layer, steady state): " + Stats.F(bytesPerStep, 1));
        Console.WriteLine("  trees: ours " + ours.World.DynamicTree.Proxies.Count + " proxies, cost " + Stats.F(ours.World.DynamicTree.CalculateCost(), 0) + "; bare " + bare.World.DynamicTree.Proxies.Count + " proxies, cost " + Stats.F(bare.World.DynamicTree.CalculateCost(), 0));
        Console.WriteLine("  same world: " + (fair ? "yes" : "NO") + "; physics steps per frame: " + Stats.F((double)physicsSteps / steps, 2) + "; awake bodies at the end: ours " + activeOurs + ", bare " + activeBare);

        // Where our step goes, on further steps with the phase clock running (median of each phase over the steps).
        var prof = new StepProfile();
        // The phase clock is attached only now, so that its own cost stays out of the comparison
        // above.
        ours.Physics.Profile = prof;
        // Half the measured steps but no fewer than 200: 1000 gives 500, 100 gives 200.
        int profiled = Math.Max(200, steps / 2);
        int phases = StepProfile.Names.Length;
        // The extra slot at the end takes the time of a frame that belongs to no phase.
        var perPhase = new List<double>[phases + 1];
        for (int i = 0; i <= phases; i++)
        {
            perPhase[i] = new List<double>(profiled);
        }

        // The profile's ticks only add up, so the previous reading is kept to get one step's
        // share; starting from zero fits because the profile is new.
        var lastTicks = new long[phases];
        var totals = new List<double>(profiled);
        long profBytes = 0;
        for (int i = 0; i < profiled; i++)
        {
            ours.Drive();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long f0 = Stopwatch.GetTimestamp();
            ours.Step();
            long total = Stopwatch.GetTimestamp() - f0;
            totals.Add(Stats.Ms(total));
            profBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            var d = new long[phases];
            long inPhases = 0;
            for (int k = 0; k < phases; k++)
            {
                d[k] = prof.Ticks[k] - lastTicks[k];
                lastTicks[k] = prof.Ticks[k];
                inPhases += d[k];
            }

            // Wheel substeps run inside Jitter's step: count them once, as their own phase.
            d[StepProfile.JitterStep] -= d[StepProfile.WheelSubsteps];
            inPhases -= d[StepProfile.WheelSubsteps];
            for (int k = 0; k < phases; k++)
            {
                perPhase[k].Add(Stats.Ms(d[k]));
            }

            // Say a frame takes 1.00 ms, with 0.60 in Jitter's step, 0.20 of that in wheel
            // substeps, and 0.15 in other phases. The sum of 0.95 counts the substeps twice;
            // taking them off once gives 0.75 and leaves 0.25 for the rest.
            perPhase[phases].Add(Stats.Ms(total - inPhases));
        }

        ours.Physics.Profile = null;
        Console.WriteLine("  phases (median ms/step over " + profiled + " profiled steps; bytes/step in all: " + Stats.F((double)profBytes / profiled, 1) + "), whole step " + Stats.F(Stats.Median(totals), 4) + ":");
        for (int k = 0; k <= phases; k++)
        {
            Console.WriteLine("    " + (k < phases ? StepProfile.Names[k] : "rest of frame").PadRight(16) + Stats.F(Stats.Median(perPhase[k]), 4));
        }

        // These are means, not medians: the totals are divided by the measured steps. The
        // profiling loop steps only our scene, so it has not added to them.
        Console.WriteLine("  bare trucks over the measured steps (mean ms/step): probe " + Stats.F(Stats.Ms(bare.ProbeTicks) / steps, 4) + ", substeps " + Stats.F(Stats.Ms(bare.SubstepTicks) / steps, 4));

        // What the layer adds outside Jitter's step and the tyre model (which is richer than the bare trucks' one).
        double layer = 0;
        // The layer's share is a sum of the phase medians, an estimate and not the median of any
        // one set of frames; the rest of the frame is added after the loop.
        foreach (int k in new[] { StepProfile.Sync, StepProfile.WheelFinish, StepProfile.WriteBack, StepProfile.Triggers, StepProfile.Contacts, StepProfile.Dispatch })
        {
            layer += Stats.Median(perPhase[k]);
        }

        layer += Stats.Median(perPhase[phases]);
        Console.WriteLine("  layer outside Jitter and the wheels: " + Stats.F(layer, 4) + " ms/step = " + Stats.F(100.0 * layer / mb, 1) + " % of the bare step");
        return 0;
    }

    /// <summary>
    /// Steps our scene a fixed number of times and prints where the trucks are and the trigger events seen (with a
    /// digest of their order): a change that should not alter behaviour must leave these as they were.
    /// </summary>
    private static int Check(int steps)
    {
        var log = new TriggerLog.Digest();
        using var ours = new OurScene(log);
        for (int i = 0; i < steps; i++)
        {
            ours.Drive();
            ours.Step();
        }

        // Jitter's step is not bit-reproducible from run to run (its contact sets follow object hash order), so this
        // prints figures to compare by eye against another build: truck poses and speeds, sleeping boxes.
        int asleep = 0;
        foreach (var b in ours.World.RigidBodies)
        {
            // The ground and the trigger volumes are left out by the motion type, so only boxes
            // and trucks can count as asleep.
            if (b.MotionType == MotionType.Dynamic && !b.IsActive)
            {
                asleep++;
            }
        }

        Console.WriteLine("physics check: " + steps + " steps; bodies asleep: " + asleep);
        foreach (var rb in ours.Trucks)
        {
            Vector3 p = rb.Position;
            Console.WriteLine(FormattableString.Invariant($"  {rb.Name}: at ({p.X:F3}, {p.Y:F4}, {p.Z:F3}), {rb.Velocity.Length():F4} m/s, yaw {rb.Transform.EulerAngles.Y:F2}"));
        }

        Console.WriteLine("  trigger events: " + log.Enters + " enter, " + log.Stays + " stay, " + log.Exits + " exit, digest " + log.Hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Integer division stacks the boxes in three layers of 20 by 5, 1.2 m apart for boxes 1 m
    /// high. Box 125 has column 5, layer 1 and row 1, which puts it at (-15, 2.2, -27).
    /// </summary>
    private static Vector3 BoxPosition(int i) => new(-30f + (i % 20 * 3f), 1f + (i / 100 * 1.2f), -30f + (i / 20 % 5 * 3f));

    /// <summary>
    /// Two rows of five, 60 m apart along x and 70 m along z: truck 7 starts at (0, 1.4, 90).
    /// </summary>
    private static Vector3 VehiclePosition(int i) => new(-120f + (i % 5 * 60f), 1.4f, 20f + (i / 5 * 70f));

    /// <summary>The cruise control both worlds use: full torque well below the cruise speed, none above it.</summary>
    private static float CruiseTorque(float speed) => Math.Clamp((CruiseSpeed - speed) * 1500f, 0f, MaxTorque);

    /// <summary>
    /// Five rows of ten: zone 23 lies at (-28, 1, -10).
    /// </summary>
    private static Vector3 TriggerPosition(int i) => new(-70f + (i % 10 * 14f), 1f, -60f + (i / 10 * 25f));

    /// <summary>
    /// Trucks are told from boxes by mass, 8000 against 20, so this works on either world without a
    /// list of its own.
    /// </summary>
    private static string Trucks(World w)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var b in w.RigidBodies)
        {
            if (b.Mass > 1000f && b.MotionType == MotionType.Dynamic)
            {
                Vector3 p = b.Position;
                Vector3 v = b.Velocity;
                sb.Append(FormattableString.Invariant($"({p.X:F0},{p.Y:F1},{p.Z:F0} {v.Length():F1}) "));
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Static bodies are skipped, so the ground and the trigger volumes do not raise the count.
    /// </summary>
    private static int CountActive(World w)
    {
        int n = 0;
        foreach (var b in w.RigidBodies)
        {
            if (b.MotionType != MotionType.Static && b.IsActive)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Both worlds must step the same bodies the same way: solver settings and every body's physical settings match.</summary>
    private static bool CheckSameWorld(World ours, World bare)
    {
        bool ok = true;
        // Compares by value and carries on after a difference, so one run lists all the settings
        // that disagree.
        void Same(string what, object a, object b)
        {
            if (!Equals(a, b))
            {
                Console.WriteLine("  MISMATCH " + what + ": ours " + a + ", bare " + b);
                ok = false;
            }
        }

        Same("substeps", ours.SubstepCount, bare.SubstepCount);
        Same("solver iterations", ours.SolverIterations, bare.SolverIterations);
        Same("solve mode", ours.SolveMode, bare.SolveMode);
        Same("gravity", ours.Gravity, bare.Gravity);
        Same("deactivation", ours.AllowDeactivation, bare.AllowDeactivation);
        Same("auxiliary contacts", ours.EnableAuxiliaryContactPoints, bare.EnableAuxiliaryContactPoints);
        Same("persistent manifold", ours.PersistentContactManifold, bare.PersistentContactManifold);
        // Climbs to the nearest base type in a Jitter2 namespace, so that a shape class derived
        // from BoxShape still reads as BoxShape. It relies on the object having such a base;
        // without one BaseType would end in null and throw.
        static string JitterType(object s)
        {
            var t = s.GetType();
            while (t.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) != true)
            {
                t = t.BaseType!;
            }

            return t.Name;
        }

        // Describes a body as text, with a transformed shape naming the shape inside it. Shape
        // sizes and positions are not part of it, and numbers such as mass and friction are
        // rounded, so small differences in those pass unnoticed. Static bodies get a shorter form,
        // as mass, damping and sleep settings do not matter for them.
        static string Signature(RigidBody b)
        {
            var shapes = string.Join("+", b.Shapes.Select(s => JitterType(s) + (s is TransformedShape t ? "(" + JitterType(t.OriginalShape) + ")" : "")));
            if (b.MotionType == MotionType.Static)
            {
                return FormattableString.Invariant($"{b.MotionType} {shapes} f={b.Friction:F2} e={b.Restitution:F2}");
            }

            return FormattableString.Invariant($"{b.MotionType} m={b.Mass:F1} {shapes} f={b.Friction:F2} e={b.Restitution:F2} damp={b.Damping} sleep={b.DeactivationThreshold} t={b.DeactivationTime} ccd={b.EnableCcd} g={b.AffectedByGravity} axes={b.AllowedMotion} gyro={b.EnableGyroscopicForces}");
        }

        // Bodies are compared as counted groups, so the order of creation does not matter: 300
        // equal boxes become one key with the count 300. Jitter's own null body is left out on
        // both sides.
        var a = ours.RigidBodies.Where(b => b != ours.NullBody).Select(Signature).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        var c = bare.RigidBodies.Where(b => b != bare.NullBody).Select(Signature).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        // The union takes in signatures found in only one world; there the other count reads as 0
        // and is reported as a mismatch.
        foreach (var key in a.Keys.Union(c.Keys).Order())
        {
            Same("bodies [" + key + "]", a.GetValueOrDefault(key), c.GetValueOrDefault(key));
        }

        return ok;
    }

    /// <summary>The scene through the engine: objects, colliders, rigidbodies and wheel colliders, stepped by a headless host.</summary>
    private sealed class OurScene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the host exists before the
        /// first scene object is made.
        /// </summary>
        private readonly HeadlessHost _host = new();
        private readonly List<Rigidbody> _trucks = [];
        private readonly List<WheelCollider> _wheels = [];

        /// <summary>
        /// Without a log the zones get no TriggerLog component, so the timed runs carry no cost for
        /// recording events.
        /// </summary>
        public OurScene(TriggerLog.Digest? log = null)
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            for (int i = 0; i < Boxes; i++)
            {
                var o = new SceneObject("Box " + i);
                o.Transform.Position = BoxPosition(i);
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>().Mass = 20f;
            }

            for (int v = 0; v < Vehicles; v++)
            {
                var root = new SceneObject("Truck " + v);
                root.Transform.Position = VehiclePosition(v);
                root.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1f, 6f);
                // Three axles from back to front at z -2.4, 0 and 2.4, left wheel before right.
                // BareVehicle uses the same order, and only the last axle, a == 2, is steered.
                for (int a = 0; a < 3; a++)
                {
                    foreach (float x in new[] { -1.1f, 1.1f })
                    {
                        var wo = new SceneObject("Wheel", root.Transform);
                        wo.Transform.LocalPosition = new Vector3(x, -0.5f, -2.4f + (2.4f * a));
                        var w = wo.AddComponent<WheelCollider>();
                        // The spring and damper values have to match the 120000 and 12000 in
                        // BareVehicle.Substep.
                        w.SuspensionSpring = new JointSpring(120000f, 12000f, 0.5f);
                        w.SteerAngle = a == 2 ? SteerDegrees : 0f;
                        _wheels.Add(w);
                    }
                }

                var rb = root.AddComponent<Rigidbody>();
                rb.Mass = 8000f;
                // Lowers the centre of mass by 0.4 m, which BareScene copies by moving the body
                // down and its box up by the same amount.
                rb.CenterOfMass = new Vector3(0, -0.4f, 0);
                // The trucks start at cruising speed, so there is no long run-up to warm through.
                rb.Velocity = new Vector3(0, 0, CruiseSpeed);
                _trucks.Add(rb);
            }

            for (int i = 0; i < Triggers; i++)
            {
                var o = new SceneObject("Zone " + i);
                o.Transform.Position = TriggerPosition(i);
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(6, 3, 6);
                c.IsTrigger = true;
                if (log is not null)
                {
                    o.AddComponent<TriggerLog>().Into = log;
                }
            }

            // Called after the last object is in place, so that the bodies are there when
            // CheckSameWorld reads the world straight after construction.
            Physics.EnsureBuilt();
        }

        public PhysicsWorld Physics => _host.Physics;

        public IReadOnlyList<Rigidbody> Trucks => _trucks;

        public World World => _host.Physics.Jitter;

        public void Drive()
        {
            for (int v = 0; v < _trucks.Count; v++)
            {
                float torque = CruiseTorque(_trucks[v].Velocity.Length());
                for (int k = 0; k < 6; k++)
                {
                    // The wheels lie in one flat list, six for each truck in order of creation:
                    // truck 2 owns entries 12 to 17.
                    _wheels[(v * 6) + k].MotorTorque = torque;
                }
            }
        }

        public void Step() => _host.Step(Dt);

        public void Dispose()
        {
            _host.Shutdown();
            _host.Dispose();
        }
    }

    /// <summary>The same bodies in a plain Jitter2 world, set up as our layer sets its bodies up (checked by <see cref="CheckSameWorld"/>).</summary>
    private sealed class BareScene : IDisposable
    {
        private readonly List<BareVehicle> _cars = [];

        public BareScene()
        {
            // These settings mirror the engine's world, and CheckSameWorld reports it when they no
            // longer do.
            var world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
            World = world;
            // One set is shared by reference between the broad-phase filter and the trucks' ray
            // filter, so the trigger shapes added further down reach both.
            var triggerShapes = new HashSet<Shape>();
            world.BroadPhaseFilter = new TriggerFilter(triggerShapes);
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(400, 1, 400));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.6f;
            for (int i = 0; i < Boxes; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(1));
                b.Position = BoxPosition(i);
                // The mass comes after the shape, because adding a shape to a Jitter2 body works
                // out its mass anew and would overwrite the value.
                b.SetMassInertia(20f);
                Like(b);
            }

            for (int v = 0; v < Vehicles; v++)
            {
                var b = world.CreateRigidBody();
                // A Jitter body's position is its centre of mass. The body sits 0.4 m below the
                // truck's position and its box 0.4 m above the body, so the box itself is centred
                // at height 1.4, as in OurScene.
                b.AddShape(new TransformedShape(new BoxShape(2.4f, 1f, 6f), new JVector(0, 0.4f, 0)));
                b.Position = VehiclePosition(v) + new Vector3(0, -0.4f, 0);
                b.SetMassInertia(8000f);
                b.Velocity = new JVector(0, 0, CruiseSpeed);
                Like(b);
                _cars.Add(new BareVehicle(b, triggerShapes));
            }

            for (int i = 0; i < Triggers; i++)
            {
                var b = world.CreateRigidBody();
                var s = new BoxShape(6, 3, 6);
                // Put in the set before the shape joins the body, so the filters know it as a
                // trigger from the start.
                triggerShapes.Add(s);
                b.AddShape(s);
                b.Position = TriggerPosition(i);
                b.MotionType = MotionType.Static;
                b.Friction = 0.6f;
            }

            // Suspension and tyre impulses are applied before each solver substep, twice per step
            // at 0.01 s, and not once for the whole step.
            world.PreSubStep += step =>
            {
                long t0 = Stopwatch.GetTimestamp();
                foreach (var car in _cars)
                {
                    car.Substep(step.SubstepDt);
                }

                SubstepTicks += Stopwatch.GetTimestamp() - t0;
            };
        }

        public World World { get; }

        public void Drive()
        {
            foreach (var car in _cars)
            {
                car.Torque = CruiseTorque(((Vector3)car.Body.Velocity).Length());
            }
        }

        public long ProbeTicks { get; set; }

        public long SubstepTicks { get; set; }

        /// <summary>
        /// The rays are cast once, ahead of the world's step, and the substeps inside it reuse
        /// their hits; without Probe the wheels would push on old contact points. The false
        /// argument keeps the step on a single thread.
        /// </summary>
        public void Step()
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var car in _cars)
            {
                car.Probe(World.DynamicTree);
            }

            ProbeTicks += Stopwatch.GetTimestamp() - t0;

            World.Step(Dt, false);
        }

        public void Dispose() => World.Dispose();

        /// <summary>What our layer gives a body with the default material, drag 0, angular drag 0.05 and sleep threshold 0.005.</summary>
        private static void Like(RigidBody b)
        {
            b.Friction = 0.6f;
            b.Restitution = 0f;
            // Turns a drag rate into the fraction of spin lost in one step: 1 - exp(-0.05 * 0.02)
            // is about 0.001. It holds only for steps of length Dt.
            b.Damping = (0f, 1f - MathF.Exp(-0.05f * Dt));
            // The threshold is an energy per unit of mass, v squared over 2, while Jitter wants a
            // speed: 0.005 becomes 0.1, used for both turning and moving.
            float v = MathF.Sqrt(2f * 0.005f);
            b.DeactivationThreshold = (v, v);
        }
    }

    private sealed class TriggerFilter(HashSet<Shape> triggers) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair before any contact is sought, so a body passes through a
        /// trigger; proxies that are not shapes are let through.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is Shape a && triggers.Contains(a)) && !(proxyB is Shape b && triggers.Contains(b));
    }

    /// <summary>The same six ray-cast wheels in plain Jitter: spring-damper suspension, drive and grip impulses.</summary>
    private sealed class BareVehicle
    {
        private readonly RigidBody _body;
        private readonly float _steer = SteerDegrees * MathF.PI / 180f;
        /// <summary>
        /// Ray starts relative to the centre of mass: the -0.1 here is OurScene's wheel height of
        /// -0.5 less the centre's -0.4.
        /// </summary>
        private readonly Vector3[] _mounts = new Vector3[6];
        /// <summary>
        /// Spring travel in metres, from 0 to 0.3, written by Probe and read by Substep, like the
        /// contact points and grounded flags.
        /// </summary>
        private readonly float[] _compression = new float[6];
        private readonly Vector3[] _points = new Vector3[6];
        private readonly bool[] _grounded = new bool[6];
        private readonly DynamicTree.RayCastFilterPre _pre;
        /// <summary>
        /// Spin of each wheel, carried over from substep to substep, so torque builds up over time.
        /// </summary>
        private readonly float[] _omega = new float[6];

        public BareVehicle(RigidBody body, HashSet<Shape> triggers)
        {
            _body = body;
            int k = 0;
            for (int a = 0; a < 3; a++)
            {
                foreach (float x in new[] { -1.1f, 1.1f })
                {
                    _mounts[k++] = new Vector3(x, -0.1f, -2.4f + (2.4f * a));
                }
            }

            // The rays start inside the truck's own box, so its shapes must be skipped, along with
            // the triggers, or the wheels would stand on them.
            _pre = p => p is RigidBodyShape s && s.RigidBody != _body && !triggers.Contains(s);
        }

        public RigidBody Body => _body;

        public float Torque { get; set; }

        public void Probe(DynamicTree tree)
        {
            // As our layer does: a driven body is kept awake.
            if (!_body.IsActive && Torque != 0f)
            {
                _body.SetActivationState(true);
            }

            Quaternion q = _body.Orientation;
            Vector3 up = Vector3.Transform(Vector3.UnitY, q);
            for (int i = 0; i < 6; i++)
            {
                Vector3 top = (Vector3)_body.Position + Vector3.Transform(_mounts[i], q);
                JVector o = top;
                JVector d = -up;
                // The direction has unit length, so lambda is in metres and 0.8 is the reach of a
                // fully extended wheel.
                _grounded[i] = tree.RayCast(o, d, 0.8f, _pre, null, out _, out _, out float lambda);
                // Ground at 0.65 m gives a compression of 0.15, half the travel; ground at 0.4 m
                // would give 0.4 and is held at 0.3.
                _compression[i] = _grounded[i] ? Math.Clamp(0.8f - lambda, 0f, 0.3f) : 0f;
                _points[i] = top - (up * lambda);
            }
        }

        /// <summary>
        /// Works from the contact points of the last Probe but reads the body's speed and
        /// orientation afresh, since the previous substep has changed them. A wheel off the ground
        /// is skipped and keeps its spin as it is.
        /// </summary>
        public void Substep(float h)
        {
            Quaternion q = _body.Orientation;
            Vector3 up = Vector3.Transform(Vector3.UnitY, q);
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
            for (int i = 0; i < 6; i++)
            {
                if (!_grounded[i])
                {
                    continue;
                }

                Vector3 p = _points[i];
                Vector3 v = (Vector3)_body.Velocity + Vector3.Cross(_body.AngularVelocity, p - (Vector3)_body.Position);
                // Positive while the body sinks towards the ground, so the damper adds to the load
                // then and takes from it on the way up.
                float rate = -Vector3.Dot(v, up);
                // At a compression of 0.15 and no vertical speed this is 13080 N, a sixth of the
                // truck's weight; at 0.10 the spring takes off 6000 and leaves 7080. The lower
                // limit of 0 keeps the suspension from pulling the truck down.
                float load = MathF.Max(0f, (8000f / 6f * 9.81f) + (120000f * (_compression[i] - 0.15f)) + (12000f * rate));
                // Wheels 4 and 5 are the front axle, the one OurScene steers.
                Vector3 f = i >= 4 ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, _steer)) : fwd;
                Vector3 side = Vector3.Cross(up, f);
                float vy = Vector3.Dot(v, side);
                float vx = Vector3.Dot(v, f);
                _omega[i] += Torque / 2.5f * h;
                // The impulse that would bring rim speed and ground speed together, limited by
                // grip equal to the load. The divisor adds up how easily each side yields: 0.5
                // squared over the wheel's 2.5 is 0.1, and six wheels over 8000 kg is 0.00075.
                float jx = Math.Clamp(((_omega[i] * 0.5f) - vx) / (0.1f + 0.00075f), -load * h, load * h);
                // The ground pushes back on the wheel with the same impulse at a radius of 0.5, so
                // a driving wheel loses the spin it passes on.
                _omega[i] -= jx * 0.5f / 2.5f;
                // Cancels sideways slip for a sixth of the mass, within the same grip limit.
                // Sliding at 0.1 m/s asks for 133 N s, but a load of 13080 N over 0.01 s allows
                // only 130.8.
                float jy = Math.Clamp(-vy * 8000f / 6f, -load * h, load * h);
                JVector j = (up * (load * h)) + (f * jx) + (side * jy);
                JVector at = p;
                // The impulse does not wake the body; waking is left to Probe, which does it only
                // when there is torque.
                _body.ApplyImpulse(j, at, wakeup: false);
            }
        }
    }

    /// <summary>Folds every trigger callback of its object, in order, into a digest.</summary>
    private sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// While this is null the callbacks do nothing, so it has to be set before the first step
        /// for a complete record.
        /// </summary>
        public Digest? Into { get; set; }

        protected internal override void OnTriggerEnter(Collider other) => Into?.Add(1, Name, other.Name);

        protected internal override void OnTriggerStay(Collider other) => Into?.Add(2, Name, other.Name);

        protected internal override void OnTriggerExit(Collider other) => Into?.Add(3, Name, other.Name);

        public sealed class Digest
        {
            public ulong Hash { get; private set; } = 14695981039346656037UL;

            public int Enters { get; private set; }

            public int Stays { get; private set; }

            public int Exits { get; private set; }

            /// <summary>
            /// The kind goes into the digest as well as into its counter, so an enter and an exit
            /// of the same pair give different results. The bar between the names keeps pairs such
            /// as ab with c and a with bc apart.
            /// </summary>
            public void Add(int kind, string self, string other)
            {
                Enters += kind == 1 ? 1 : 0;
                Stays += kind == 2 ? 1 : 0;
                Exits += kind == 3 ? 1 : 0;
                Mix(kind);
                foreach (char ch in self + "|" + other)
                {
                    Mix(ch);
                }
            }

            /// <summary>
            /// Each value is folded into the result of those before it, which makes the digest
            /// depend on the order of events and not only on their number.
            /// </summary>
            private void Mix(int x) => Hash = (Hash ^ (uint)x) * 1099511628211UL;
        }
    }
}
