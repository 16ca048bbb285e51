/*
 * Gives vehicle tests their ground, car, exhaust emitter and clock. A test calls Ground and Car,
 * adjusts the returned objects, then advances the scene with Steps or Seconds. Settings and wheels
 * are filled in after the components are added, so the first frame should run only once the car is
 * complete.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Engine.Tests.Vehicles;

/// <summary>The scene-test set-up stepped one physics step per frame, and a small four-wheel car.</summary>
public abstract class VehicleFixture : SceneTest
{
    protected VehicleFixture()
        : base(Time.FixedDeltaTime, hostOnly: true)
    {
    }

    protected static SceneObject Ground(float sizeX = 400f, float sizeZ = 400f, Vector3? centre = null)
    {
        var o = new SceneObject("Terrain");
        // The slab is 1 m thick, so lowering its centre by 0.5 puts the top at the height of the
        // given centre, or at 0 when that is null.
        o.Transform.Position = (centre ?? Vector3.Zero) - new Vector3(0f, 0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(sizeX, 1f, sizeZ);
        return o;
    }

    /// <summary>A 1.5 t car, 2.6 m wheelbase, front steer, rear drive and handbrake, origin about at ground level.</summary>
    protected static VehicleController Car(Vector3 position, string name = "Car", bool controllable = true)
    {
        var root = new SceneObject(name);
        // At full droop a tyre reaches 0.6 - 0.3 - 0.35 = -0.05 below the root, so this lift
        // starts the wheels just touching the ground.
        root.Transform.Position = position + new Vector3(0f, 0.05f, 0f);
        var box = new SceneObject("Body", root.Transform);
        box.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        body.CenterOfMass = new Vector3(0f, 0.5f, 0f);
        var vc = root.AddComponent<VehicleController>();
        vc.canControl = controllable;
        vc.engineTorque = 300f;
        vc.brake = 2000f;
        vc.HandbrakeTorque = 8000f;
        vc.GearRatios = [3.8f, 2.3f, 1.5f, 1.1f];
        vc.FinalDrive = 4f;
        vc.MaxRpm = 5000f;
        vc.IdleRpm = 900f;
        vc.ShiftUpRpm = 4200f;
        vc.ShiftDownRpm = 2000f;
        // Wheels are added front pair first, left before right; the sign of z then decides which
        // ones steer and which drive.
        foreach (float z in new[] { 1.3f, -1.3f })
        {
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                var wo = new SceneObject("Wheel", root.Transform);
                wo.Transform.LocalPosition = new Vector3(x, 0.6f, z);
                var wc = wo.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.SuspensionDistance = 0.3f;
                wc.Mass = 40f;
                wc.SuspensionSpring = new JointSpring(40000f, 4000f, 0.5f);
                vc.Wheels.Add(new VehicleWheel { Collider = wc, Steer = z > 0f, Drive = z < 0f, Handbrake = z < 0f });
            }
        }

        return vc;
    }

    protected static ParticleSystem Emitter(VehicleController vc)
    {
        var o = new SceneObject("Exhaust", vc.Transform);
        var ps = o.AddComponent<ParticleSystem>();
        // Off, so that a playing emitter shows the controller started it.
        ps.PlayOnAwake = false;
        vc.exhaustGas.Add(ps);
        return ps;
    }

    protected void Steps(int n) => RunFrames(n);

    /// <summary>
    /// Rounding keeps a quotient just under a whole number from losing a step to the cast.
    /// </summary>
    protected void Seconds(float s) => Steps((int)MathF.Round(s / Time.FixedDeltaTime));
}
