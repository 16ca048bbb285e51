/*
 * Runs a short simulation in a private Jitter world so that its code is compiled before a real
 * scene needs it. RunOnce passes a once-only gate, then builds a bumpy triangle ground, a box
 * floor, six falling bodies of different shapes and a descending kinematic box. It steps them
 * together with tree queries and ray casts, discards the results and clears the world. Only the
 * gate flag outlives the call.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Steps a small throwaway world once per process, so the first steps of a real scene do not pay for compiling
/// Jitter's collision and solver code (the first step of the game scene cost 75–100 ms, the next dozen 10–25 ms).
/// </summary>
internal static class JitterWarmUp
{
    private static int s_done;

    public static void RunOnce()
    {
        // The exchange sets the flag and reads its old value atomically, so one caller gets 0 and
        // does the work. A caller arriving meanwhile returns at once, without waiting for it to
        // finish.
        if (Interlocked.Exchange(ref s_done, 1) != 0)
        {
            return;
        }

        var world = new World { SubstepCount = 2, AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        const int n = 6;
        var points = new JVector[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                // Grid points lie 2 apart, from -6 to 4 on X and Z, with heights cycling through
                // 0, 0.1 and 0.2.
                points[(j * n) + i] = new JVector((i - (n / 2)) * 2f, (i + j) % 3 * 0.1f, (j - (n / 2)) * 2f);
            }
        }

        var indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int j = 0; j < n - 1; j++)
        {
            for (int i = 0; i < n - 1; i++)
            {
                int p = (j * n) + i;
                // Both triangles of a cell wind so that (b − a) × (c − a) points up, the side the
                // bodies land on.
                indices[k++] = p;
                indices[k++] = p + n;
                indices[k++] = p + 1;
                indices[k++] = p + 1;
                indices[k++] = p + n;
                indices[k++] = p + n + 1;
            }
        }

        var mesh = new TriangleMesh(points, indices, ignoreDegenerated: true);
        var ground = world.CreateRigidBody();
        for (int t = 0; t < mesh.Indices.Length; t++)
        {
            ground.AddShape(new TriangleShape(mesh, t), MassInertiaUpdateMode.Preserve);
        }

        ground.MotionType = MotionType.Static;
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(4f, 0.5f, 4f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        RigidBodyShape[] shapes =
        [
            new BoxShape(1f), new SphereShape(0.5f), new CapsuleShape(0.3f, 1f), new CylinderShape(1f, 0.4f), new ConeShape(0.5f, 1f),
            new TransformedShape(new BoxShape(0.5f, 0.3f, 0.8f), new JVector(0f, 0.2f, 0f)),
        ];
        for (int i = 0; i < shapes.Length; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(shapes[i]);
            b.Position = new JVector((i - 3) * 1.2f, 0.6f + (0.2f * i), (i % 2) - 0.5f);
            b.Velocity = new JVector(0.5f, -1f, 0f);
        }

        var kinematic = world.CreateRigidBody();
        kinematic.AddShape(new BoxShape(1f));
        kinematic.Position = new JVector(0f, 3f, 0f);
        kinematic.MotionType = MotionType.Kinematic;
        // Falls 2.4 over the 60 steps of 0.02, from height 3 to 0.6, down among the dynamic
        // bodies.
        kinematic.Velocity = new JVector(0f, -2f, 0f);
        var list = new List<IDynamicTreeProxy>();
        for (int s = 0; s < 60; s++)
        {
            world.Step(0.02f, false);
            list.Clear();
            world.DynamicTree.Query(list, new JBoundingBox(new JVector(-2f), new JVector(2f)));
            world.DynamicTree.RayCast(new JVector(0f, 5f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
        }

        world.Clear();
    }
}
