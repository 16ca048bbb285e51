using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Drives a wheeled vehicle: engine, gearbox, differential, brakes and steering on top of the vehicle's wheel
/// colliders. The lower-case members are the ones the game's rules read and write by name.
/// </summary>
public class VehicleController : Behaviour
{
    /// <summary>Player input drives the vehicle only while true; otherwise the handbrake holds it.</summary>
    public bool canControl = true;

    /// <summary>The engine runs; clearing it stops the engine at once.</summary>
    public bool engineRunning;

    /// <summary>The gearbox shifts by itself and reverses when braking at a standstill.</summary>
    public bool automaticGear = true;

    /// <summary>The reverse gear is engaged.</summary>
    public bool reverseGear;

    /// <summary>The differential is locked: driven wheels turn together.</summary>
    public bool diffLock;

    /// <summary>Tow mode, flipped by the dashboard's tow button.</summary>
    public bool towOn;

    /// <summary>A car is coupled to the tow hitch (set by the game's hitch).</summary>
    public bool towCoupled;

    /// <summary>True during a shift: the clutch is open and no torque reaches the wheels.</summary>
    public bool changingGear;

    /// <summary>Steering also reads the on-screen steering wheel.</summary>
    public bool steeringWheelControl;

    /// <summary>Steering also reads tilt (on the desktop: the pad's left stick or the mouse's horizontal position).</summary>
    public bool useAccelerometerForSteer;

    /// <summary>The body is asleep or parked; wheel meshes need no update.</summary>
    public bool sleepingRigid;

    /// <summary>Speed over ground in km/h, never negative; updated every physics step.</summary>
    public float speed;

    /// <summary>The pedal that drives the wheels this step, 0 to 1.</summary>
    public float gasInput;

    /// <summary>Peak engine torque in N·m; the torque curve scales it.</summary>
    public float engineTorque = 2200f;

    /// <summary>Top speed in km/h; no drive above it.</summary>
    public float maxspeed = 80f;

    /// <summary>Brake torque per wheel in N·m at full pedal.</summary>
    public float brake = 6000f;

    /// <summary>0 to 1: how strongly the controller damps yaw that the steering does not ask for.</summary>
    public float steerHelper = 0.3f;

    /// <summary>Index of the forward gear (0 = first); the reverse ratio is used while <see cref="reverseGear"/>.</summary>
    public int currentGear;

    /// <summary>Overturned time the game's overturn rule accumulates, in seconds.</summary>
    public float resetTime;

    /// <summary>Exhaust emitters: the pipe in slot 0, further emitters (mud) after it.</summary>
    public List<ParticleSystem> exhaustGas = [];

    /// <summary>Stops a running engine and starts a stopped one.</summary>
    public void KillOrStartEngine()
    {
        if (engineRunning)
        {
            KillEngine();
        }
        else
        {
            StartEngine();
        }
    }

    /// <summary>Starts the engine; also the receiver of the "StartEngine" message.</summary>
    public void StartEngine() => engineRunning = true;

    /// <summary>Stops the engine.</summary>
    public void KillEngine() => engineRunning = false;
}
