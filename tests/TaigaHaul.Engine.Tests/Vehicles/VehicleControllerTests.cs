/*
 * Checks VehicleController through its public surface: crash events, wheel grip, differential,
 * shifting, cloning, the input sources, exhaust, engine sound and steering lock. Each test puts a
 * car from VehicleFixture on a slab of ground, starts the engine where it is needed, feeds input
 * through ScriptedInput or simulated devices, and lets frames run before reading the result.
 * ScriptedInput stays in force once set, so a test holds a pedal by assigning it a single time.
 * Expected values come mostly from the fixture's dimensions or from the controller's own settings.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Engine.Tests.Vehicles;

public sealed class VehicleControllerTests : VehicleFixture
{
    [Fact]
    public void Crash_AboveMinimumForce_RaisesCrashOnce_CargoAndSoftBumpsDoNot()
    {
        Ground();
        var wall = new SceneObject("Wall");
        // The near face is at z = 24.5 and the car's nose 2 m ahead of its origin, so the car
        // meets the wall with its origin near 22.5.
        wall.Transform.Position = new Vector3(0f, 1.5f, 25f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 1f);
        var car = Car(Vector3.Zero);
        car.StartEngine();
        int crashes = 0;
        car.Crashed += (_, _) => crashes++;
        car.ScriptedInput = new DriverInput(1f, 0f);
        Seconds(6f);
        Assert.True(crashes >= 1, "no crash response; at z " + car.Transform.Position.Z);
        // One drive into the wall may raise between one and three events, which allows for a
        // rebound while the throttle stays down.
        Assert.True(crashes <= 3, "one hit made " + crashes + " responses");

        // The same hit on a load makes no response at all.
        var car2 = Car(new Vector3(30f, 0f, 0f), "Car2");
        // The box has the wall's size and distance and, like it, no Rigidbody. The tag is what
        // sets it apart, so it is what must silence the event.
        var cargo = new SceneObject("Log") { Tag = "Cargo" };
        cargo.Transform.Position = new Vector3(30f, 1.5f, 25f);
        cargo.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 1f);
        car2.StartEngine();
        int cargoCrashes = 0;
        car2.Crashed += (_, _) => cargoCrashes++;
        car2.ScriptedInput = new DriverInput(1f, 0f);
        Seconds(6f);
        // Without this check a car that stalled on the way would also count zero crashes and pass.
        Assert.True(car2.Transform.Position.Z > 20f, "never reached the load");
        Assert.Equal(0, cargoCrashes);
    }

    [Fact]
    public void WheelGrip_StartsFromTheGroundMaterial_AndTheHookDecides()
    {
        var ground = Ground();
        ground.GetComponent<BoxCollider>()!.Material = new PhysicMaterial { StaticFriction = 0.9f };
        var car = Car(Vector3.Zero);
        Seconds(0.5f);
        // The base stiffness is the ground's static friction times a factor of 1.666: 0.9 * 1.666
        // = 1.4994.
        Assert.All(car.Wheels, w => Assert.Equal(0.9f * 1.666f, w.Collider!.ForwardFriction.Stiffness, 3));

        // Both curves come in by reference, already filled with the ground's values, and what the
        // handler leaves in them is what the wheel gets. The car is at rest, so the slower branch
        // applies and 0.2 replaces 1.4994.
        car.WheelGrip += (VehicleController v, VehicleWheel w, ref WheelFrictionCurve f, ref WheelFrictionCurve s) =>
        {
            f.Stiffness = v.speed <= 15f ? 0.2f : 0.33f;
            s.Stiffness = f.Stiffness;
        };
        Steps(1);
        Assert.All(car.Wheels, w => Assert.Equal(0.2f, w.Collider!.SidewaysFriction.Stiffness));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Differential_OpenSplitsEvenly_LockedSendsDriveToTheWheelsThatGrip(bool locked)
    {
        // Ground only under the left wheels: the right ones hang.
        Ground(sizeX: 1.2f, sizeZ: 40f, centre: new Vector3(-0.8f, 0f, 0f));
        var car = Car(Vector3.Zero);
        // With support on one side only the car would tip over. Freezing its rotation keeps the
        // left wheels loaded and the right ones in the air.
        car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeRotation;
        car.diffLock = locked;
        car.StartEngine();
        Steps(30);
        car.ScriptedInput = new DriverInput(1f, 0f);
        Steps(10);
        var rearLeft = car.Wheels.First(w => w.Drive && w.Collider!.Transform.LocalPosition.X < 0f);
        var rearRight = car.Wheels.First(w => w.Drive && w.Collider!.Transform.LocalPosition.X > 0f);
        Assert.True(rearLeft.IsGrounded);
        Assert.False(rearRight.IsGrounded);
        if (locked)
        {
            Assert.Equal(0f, rearRight.MotorTorque);
            Assert.True(rearLeft.MotorTorque > 0f);
        }
        else
        {
            // An open differential gives both sides the same torque even though the right wheel
            // has nothing to push against.
            Assert.Equal(rearLeft.MotorTorque, rearRight.MotorTorque, 3);
        }
    }

    /// <summary>
    /// A shift is timed in steps: still pending after 10, finished after 16. With a step of 0.02 s,
    /// 0.3 s takes 15. Gears count from zero, so currentGear 0 is first, and the old gear stays in
    /// place until the time is up.
    /// </summary>
    [Fact]
    public void ManualShift_OpensTheClutchForTheShiftTime_AndClearingItCancels()
    {
        Ground();
        var car = Car(Vector3.Zero);
        car.automaticGear = false;
        car.ShiftTime = 0.3f;
        Steps(2);
        car.ShiftUp();
        Assert.True(car.changingGear);
        Steps(10);
        Assert.True(car.changingGear);
        Assert.Equal(0, car.currentGear);
        Steps(6);
        Assert.False(car.changingGear);
        Assert.Equal(1, car.currentGear);

        car.ShiftUp();
        Steps(2);
        // Clearing the flag by hand must also drop the pending change. If the timer lived on, the
        // gear would jump during the next 20 steps.
        car.changingGear = false;
        car.currentGear = 0;
        Steps(20);
        Assert.Equal(0, car.currentGear);

        // Down from first (at a standstill) is reverse; up from reverse is first.
        car.ShiftDown();
        Steps(20);
        Assert.True(car.reverseGear);
        car.ShiftUp();
        Steps(20);
        Assert.False(car.reverseGear);
        Assert.Equal(0, car.currentGear);
    }

    [Fact]
    public void Clone_GetsItsOwnWheels_AndDrives()
    {
        Ground();
        var car = Car(Vector3.Zero);
        // Added before cloning, so that the copy's exhaust list can be checked for pointing at its
        // own emitter and not at this one.
        var ps = Emitter(car);
        var copy = SceneObject.Clone(car.SceneObject, new Vector3(20f, 0.05f, 0f), Quaternion.Identity).GetComponent<VehicleController>()!;
        Assert.Equal(4, copy.Wheels.Count);
        // Wheel references must be redirected to the copied objects. If they still named the first
        // car's colliders, driving the copy would turn the wrong wheels.
        Assert.All(copy.Wheels, w => Assert.True(w.Collider!.Transform.IsChildOf(copy.Transform)));
        Assert.NotSame(ps, copy.exhaustGas[0]);
        copy.StartEngine();
        copy.ScriptedInput = new DriverInput(1f, 0f);
        Seconds(2f);
        Assert.True(copy.ForwardSpeed > 2f);
        Assert.True(car.speed < 0.5f, "the original moved with its copy");
    }

    [Fact]
    public void NotControllable_IgnoresInputAndHoldsTheHandbrake()
    {
        Ground();
        var car = Car(Vector3.Zero, controllable: false);
        car.StartEngine();
        // Full throttle and full steering are requested with the engine running, so canControl is
        // what keeps gas, steering and movement at zero.
        car.ScriptedInput = new DriverInput(1f, 1f);
        Seconds(2f);
        Assert.Equal(0f, car.gasInput);
        Assert.True(car.HandbrakeOn);
        Assert.True(car.speed < 0.5f);
        Assert.Equal(0f, car.SteerAngle);
    }

    [Fact]
    public void Keyboard_WDrivesSpaceHoldsNTogglesTheEngine()
    {
        Ground();
        var car = Car(Vector3.Zero);
        car.StartEngine();
        Sim.SetKey(Key.W, true);
        Seconds(3f);
        Assert.True(car.ForwardSpeed > 3f, "W gave " + car.ForwardSpeed + " m/s");
        Sim.SetKey(Key.W, false);

        // A tap is a press and release, so each one toggles the engine once, whereas SetKey holds
        // a key down until it is cleared.
        Sim.TapKey(Key.N);
        Steps(2);
        Assert.False(car.engineRunning);
        Sim.TapKey(Key.N);
        Steps(2);
        Assert.True(car.engineRunning);

        Sim.SetKey(Key.Space, true);
        Steps(2);
        Assert.True(car.HandbrakeOn);
    }

    [Fact]
    public void Gamepad_RightTriggerDrives_LeftStickSteers()
    {
        Ground();
        var car = Car(Vector3.Zero);
        car.StartEngine();
        Sim.ConnectGamepad(0);
        Sim.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        Sim.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        Seconds(2f);
        Assert.True(car.ForwardSpeed > 2f, "trigger gave " + car.ForwardSpeed);
        // Steering left is negative, in line with the stick's own sign.
        Assert.True(car.SteerAngle < -5f, "stick gave " + car.SteerAngle);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    public void SteeringMode_ChoosesWhichHudSourceSteers(bool wheel, bool tilt, float expectedSign)
    {
        Ground();
        var car = Car(Vector3.Zero);
        car.steeringWheelControl = wheel;
        car.useAccelerometerForSteer = tilt;
        Steps(1);
        // Both sources are pushed fully right in each case, so the two flags alone decide the
        // outcome. With both flags off neither may steer, hence a sign of 0.
        Engine.Input.Input.SetVirtualAxis(VehicleInputReader.SteeringWheelAxis, 1f);
        Sim.SetMousePosition(new Vector2(Engine.Platform.Screen.Width, 0f));
        Seconds(1f);
        Assert.Equal(expectedSign, MathF.Sign(car.SteerAngle));
    }

    [Fact]
    public void FrameUpdated_RunsEveryFrameOnlyWhileControllable()
    {
        Ground();
        var car = Car(Vector3.Zero);
        int frames = 0;
        car.FrameUpdated += _ => frames++;
        Steps(5);
        // The fixture runs one frame per step, so five steps mean exactly five calls. Taking
        // control away must stop the calls while the handler stays subscribed.
        Assert.Equal(5, frames);
        car.canControl = false;
        Steps(5);
        Assert.Equal(5, frames);
    }

    [Fact]
    public void Exhaust_RunsWithTheEngine_HarderOnTheGas()
    {
        Ground();
        var car = Car(Vector3.Zero);
        var ps = Emitter(car);
        car.StartEngine();
        Steps(5);
        Assert.True(ps.IsPlaying);
        float idle = ps.EmissionRate;
        car.ScriptedInput = new DriverInput(1f, 0f);
        Steps(5);
        Assert.True(ps.EmissionRate > idle);
        // The engine is running, so this call switches it off. The emitter has a single frame to
        // stop.
        car.KillOrStartEngine();
        Steps(1);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void EngineSound_PitchFollowsRpm_SilentOnceStopped()
    {
        Ground();
        var car = Car(Vector3.Zero);
        var sound = car.SceneObject.AddComponent<Engine.Audio.AudioSource>();
        // 4410 samples at 44100 Hz last 0.1 s, far less than the second that passes before the
        // test asks whether the sound is still playing.
        sound.Clip = new Engine.Audio.AudioClip("engine", new float[4410], 44100);
        car.EngineSound = sound;
        car.StartEngine();
        Seconds(1f);
        Assert.True(sound.IsPlaying);
        float idlePitch = sound.Pitch;
        car.ScriptedInput = new DriverInput(1f, 0f);
        Seconds(2f);
        Assert.True(sound.Pitch > idlePitch, "pitch " + sound.Pitch + " at " + car.EngineRpm + " rpm, idle " + idlePitch);
        car.KillOrStartEngine();
        Seconds(2f);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void Steering_LockShrinksWithSpeed()
    {
        Ground();
        var car = Car(Vector3.Zero);
        car.StartEngine();
        car.ScriptedInput = new DriverInput(0f, 1f);
        Seconds(1f);
        float atRest = car.SteerAngle;
        Assert.Equal(car.MaxSteerAngle, atRest, 1);
        // The threshold is stored in km/h, so dividing by 3.6 gives m/s, and the extra 2 puts the
        // car clearly past it. Only one step follows, so the smaller lock has to apply at once and
        // not ease in.
        car.Body!.Velocity = car.Transform.Forward * (car.HighSpeedSteerAngleAtSpeed / 3.6f + 2f);
        Steps(1);
        Assert.Equal(car.HighSpeedSteerAngle, car.SteerAngle, 1);
    }
}
