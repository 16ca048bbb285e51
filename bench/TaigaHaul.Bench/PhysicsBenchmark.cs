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
/// 300 dynamic boxes, 10 bodies on six wheels each driving in circles and 50 trigger volumes, stepped 1,000
/// times through the engine's physics layer and through a bare Jitter2 world built the same way, in one run.
/// Prints median ms per step for both, their ratio, and bytes allocated per step through our layer.
/// </summary>
internal static class PhysicsBenchmark
{
    private const int Boxes = 300;
    private const int Vehicles = 10;
    private const int Triggers = 50;
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        int warmup = 100;

        var bare = RunBare(steps, warmup);
        var ours = RunOurs(steps, warmup, out double bytesPerStep);

        double mo = Stats.Median(ours);
        double mb = Stats.Median(bare);
        Console.WriteLine("physics: " + Boxes + " boxes, " + Vehicles + " bodies x 6 wheels, " + Triggers + " triggers, " + steps + " steps (after " + warmup + " warm-up), single-threaded");
        Console.WriteLine("  our layer   median ms/step: " + Stats.F(mo, 4) + "   p95: " + Stats.F(Stats.Percentile(ours, 0.95), 4));
        Console.WriteLine("  bare Jitter median ms/step: " + Stats.F(mb, 4) + "   p95: " + Stats.F(Stats.Percentile(bare, 0.95), 4));
        Console.WriteLine("  ratio ours/bare: " + Stats.F(mo / mb, 3) + "   (goal <= 1.2; step goal < 1 ms)");
        Console.WriteLine("  bytes allocated per step (our layer, steady state): " + Stats.F(bytesPerStep, 1));
        return 0;
    }

    private static Vector3 BoxPosition(int i) => new(-30f + (i % 20 * 3f), 1f + (i / 100 * 1.2f), -30f + (i / 20 % 5 * 3f));

    private static Vector3 VehiclePosition(int i) => new(-60f + (i * 12f), 1.4f, 40f);

    private static Vector3 TriggerPosition(int i) => new(-70f + (i % 10 * 14f), 1f, -60f + (i / 10 * 25f));

    private static List<double> RunOurs(int steps, int warmup, out double bytesPerStep)
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = BoxPosition(i);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().Mass = 20f;
        }

        var wheels = new List<WheelCollider>();
        for (int v = 0; v < Vehicles; v++)
        {
            var root = new SceneObject("Truck");
            root.Transform.Position = VehiclePosition(v);
            root.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1f, 6f);
            for (int a = 0; a < 3; a++)
            {
                foreach (float x in new[] { -1.1f, 1.1f })
                {
                    var wo = new SceneObject("Wheel", root.Transform);
                    wo.Transform.LocalPosition = new Vector3(x, -0.5f, -2.4f + (2.4f * a));
                    var w = wo.AddComponent<WheelCollider>();
                    w.SuspensionSpring = new JointSpring(120000f, 12000f, 0.5f);
                    w.MotorTorque = 800f;
                    w.SteerAngle = a == 2 ? 12f : 0f;
                    wheels.Add(w);
                }
            }

            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 8000f;
            rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        }

        for (int i = 0; i < Triggers; i++)
        {
            var o = new SceneObject("Zone");
            o.Transform.Position = TriggerPosition(i);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(6, 3, 6);
            c.IsTrigger = true;
        }

        for (int i = 0; i < warmup; i++)
        {
            host.Step(Dt);
        }

        var samples = new List<double>(steps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Dt);
            samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        bytesPerStep = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps;

        host.Shutdown();
        return samples;
    }

    private static List<double> RunBare(int steps, int warmup)
    {
        using var world = new World { SubstepCount = 2 };
        var triggerShapes = new HashSet<Shape>();
        world.BroadPhaseFilter = new TriggerFilter(triggerShapes);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = BoxPosition(i);
            b.SetMassInertia(20f);
        }

        var cars = new List<BareVehicle>();
        for (int v = 0; v < Vehicles; v++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(2.4f, 1f, 6f), new JVector(0, 0.4f, 0)));
            b.Position = VehiclePosition(v) + new Vector3(0, -0.4f, 0);
            b.SetMassInertia(8000f);
            cars.Add(new BareVehicle(b));
        }

        for (int i = 0; i < Triggers; i++)
        {
            var b = world.CreateRigidBody();
            var s = new BoxShape(6, 3, 6);
            triggerShapes.Add(s);
            b.AddShape(s);
            b.Position = TriggerPosition(i);
            b.MotionType = MotionType.Static;
        }

        var tree = world.DynamicTree;
        world.PreSubStep += step =>
        {
            foreach (var car in cars)
            {
                car.Substep(step.SubstepDt);
            }
        };

        void Step()
        {
            foreach (var car in cars)
            {
                car.Probe(tree);
            }

            world.Step(Dt, false);
        }

        for (int i = 0; i < warmup; i++)
        {
            Step();
        }

        var samples = new List<double>(steps);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        return samples;
    }

    private sealed class TriggerFilter(HashSet<Shape> triggers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is Shape a && triggers.Contains(a)) && !(proxyB is Shape b && triggers.Contains(b));
    }

    /// <summary>The same six ray-cast wheels in plain Jitter: spring-damper suspension, drive and grip impulses.</summary>
    private sealed class BareVehicle
    {
        private readonly RigidBody _body;
        private readonly Vector3[] _mounts = new Vector3[6];
        private readonly float[] _compression = new float[6];
        private readonly Vector3[] _points = new Vector3[6];
        private readonly bool[] _grounded = new bool[6];
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly float[] _omega = new float[6];

        public BareVehicle(RigidBody body)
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

            _pre = p => p is RigidBodyShape s && s.RigidBody != _body;
        }

        public void Probe(DynamicTree tree)
        {
            Quaternion q = _body.Orientation;
            Vector3 up = Vector3.Transform(Vector3.UnitY, q);
            for (int i = 0; i < 6; i++)
            {
                Vector3 top = (Vector3)_body.Position + Vector3.Transform(_mounts[i], q);
                JVector o = top;
                JVector d = -up;
                _grounded[i] = tree.RayCast(o, d, 0.8f, _pre, null, out _, out _, out float lambda);
                _compression[i] = _grounded[i] ? Math.Clamp(0.8f - lambda, 0f, 0.3f) : 0f;
                _points[i] = top - (up * lambda);
            }
        }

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
                float rate = -Vector3.Dot(v, up);
                float load = MathF.Max(0f, (8000f / 6f * 9.81f) + (120000f * (_compression[i] - 0.15f)) + (12000f * rate));
                Vector3 f = i >= 4 ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, 12f * MathF.PI / 180f)) : fwd;
                Vector3 side = Vector3.Cross(up, f);
                float vy = Vector3.Dot(v, side);
                float vx = Vector3.Dot(v, f);
                _omega[i] += 800f / 2.5f * h;
                float jx = Math.Clamp(((_omega[i] * 0.5f) - vx) / (0.1f + 0.00075f), -load * h, load * h);
                _omega[i] -= jx * 0.5f / 2.5f;
                float jy = Math.Clamp(-vy * 8000f / 6f, -load * h, load * h);
                JVector j = (up * (load * h)) + (f * jx) + (side * jy);
                JVector at = p;
                _body.ApplyImpulse(j, at, wakeup: false);
            }
        }
    }
}
