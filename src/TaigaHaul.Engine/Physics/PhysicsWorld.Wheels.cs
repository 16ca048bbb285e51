/*
 * Carries wheels through one physics step in three phases that share _stepWheels. PrepareWheels
 * picks the wheels and probes the ground before the world steps, OnPreSubStep applies suspension
 * and grip inside the step, and FinishWheels closes the same wheels afterwards. The stage order in
 * BuildStages keeps this sequence.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<WheelCollider> _stepWheels = [];

    /// <summary>Before the step: each wheel on an awake (or driven) body casts its suspension ray.</summary>
    private void PrepareWheels(float dt)
    {
        _stepWheels.Clear();
        foreach (var w in _wheels)
        {
            if (w.Body?.Handle is not { } b || !w.IsActiveAndEnabled || b.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            if (!b.IsActive)
            {
                // A sleeping body with an undriven wheel stays asleep, and that wheel sits out the
                // whole step; any nonzero torque, reverse included, wakes the body.
                if (w.MotorTorque == 0f)
                {
                    continue;
                }

                b.SetActivationState(true);
            }

            w.Probe(this);
            _stepWheels.Add(w);
        }
    }

    /// <summary>
    /// Runs through the world's PreSubStep event, once per substep: with SubstepCount 2 and a 0.02
    /// s step, twice with h = 0.01.
    /// </summary>
    private void OnPreSubStep(TimeStep step)
    {
        if (_stepWheels.Count == 0)
        {
            return;
        }

        var prof = Profile;
        long t0 = prof is null ? 0 : RealClock.Timestamp;
        long a0 = prof is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        float h = step.SubstepDt;
        Vector3 g = _world.Gravity;
        foreach (var w in _stepWheels)
        {
            w.Suspend(h, g);
        }

        // A second pass, so every wheel's Suspend has run before the first Grip.
        foreach (var w in _stepWheels)
        {
            w.Grip(h, g);
        }

        prof?.AddNested(StepProfile.WheelSubsteps, RealClock.Timestamp - t0, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    private void FinishWheels(float dt)
    {
        foreach (var w in _stepWheels)
        {
            w.Finish(dt);
        }
    }

    /// <summary>A wheel's suspension ray: skips its own body, triggers and layers its own layer does not collide with.</summary>
    internal bool CastWheelRay(Vector3 origin, Vector3 dir, float reach, RigidBody ignore, int layer, out RaycastHit hit, out RigidBody? groundBody)
    {
        SetQuery(Layers.CollisionMask(layer), includeTriggers: false, ignore);
        bool found = RayNearest(origin, dir, reach, out hit, out var proxy);
        _qIgnore = null;
        // Null when the proxy is no rigid body shape, so test the returned flag for a hit.
        groundBody = (proxy as Jitter2.Collision.Shapes.RigidBodyShape)?.RigidBody;
        return found;
    }
}
