using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Drives a wheeled vehicle: engine, gearbox, differential, brakes and steering on top of the vehicle's wheel
/// colliders. The lower-case members are the ones the game's rules read and write by name; the PascalCase ones
/// are the package's tuning and hooks. Physics work runs in <see cref="FixedUpdate"/>, input edges, wheel meshes
/// and sound in <see cref="Update"/>.
/// </summary>
public partial class VehicleController : Behaviour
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

    /// <summary>True during a shift: the clutch is open and no torque reaches the wheels. Clearing it cancels the shift.</summary>
    public bool changingGear;

    /// <summary>Steering also reads the on-screen steering wheel.</summary>
    public bool steeringWheelControl;

    /// <summary>Steering also reads tilt (on the desktop: the pad's left stick or the mouse's horizontal position).</summary>
    public bool useAccelerometerForSteer;

    /// <summary>The body is asleep, kinematic or missing; wheel meshes need no update.</summary>
    public bool sleepingRigid;

    /// <summary>Speed over ground in km/h, never negative; updated every physics step.</summary>
    public float speed;

    /// <summary>The pedal that drives the wheels this step, 0 to 1 (0 while the engine is off).</summary>
    public float gasInput;

    /// <summary>Peak engine torque in N·m; the torque curve scales it.</summary>
    public float engineTorque = 1200f;

    /// <summary>Top speed in km/h; no drive above it.</summary>
    public float maxspeed = 80f;

    /// <summary>Brake torque per wheel in N·m at full pedal.</summary>
    public float brake = 5000f;

    /// <summary>0 to 1: how strongly the controller damps yaw that the steering does not ask for.</summary>
    public float steerHelper = 0.3f;

    /// <summary>Index of the forward gear (0 = first); the reverse ratio is used while <see cref="reverseGear"/>.</summary>
    public int currentGear;

    /// <summary>Overturned time the game's overturn rule accumulates, in seconds.</summary>
    public float resetTime;

    /// <summary>Exhaust emitters: the pipe in slot 0, further emitters (mud) after it.</summary>
    public List<ParticleSystem> exhaustGas = [];

    private Rigidbody? _body;
    private float _steer;
    private float _throttle;
    private bool _handbrake;
    private float _brakeInput;
    private float _shiftTimer;
    private int _shiftTarget;
    private bool _shiftToReverse;
    private float _wheelbase = 4f;
    private float _track = 2f;
    private float _crashCooldown;

    /// <summary>Called every physics step for each grounded wheel after the base grip is set and before it is applied.</summary>
    public delegate void WheelGripHandler(VehicleController vehicle, VehicleWheel wheel, ref WheelFrictionCurve forward, ref WheelFrictionCurve sideways);

    /// <summary>The wheels, in any order. Fill before the first physics step; the list may change later.</summary>
    public List<VehicleWheel> Wheels { get; } = [];

    public TorqueCurve TorqueCurve { get; set; } = TorqueCurve.Diesel;

    public float IdleRpm { get; set; } = 750f;

    /// <summary>The limiter cuts drive at this engine speed.</summary>
    public float MaxRpm { get; set; } = 2600f;

    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios { get; set; } = [6.2f, 3.9f, 2.5f, 1.65f, 1.15f, 0.85f];

    public float ReverseRatio { get; set; } = 6f;

    public float FinalDrive { get; set; } = 4.6f;

    /// <summary>Seconds the clutch stays open during a shift.</summary>
    public float ShiftTime { get; set; } = 0.35f;

    /// <summary>The automatic shifts up above this engine speed.</summary>
    public float ShiftUpRpm { get; set; } = 2150f;

    /// <summary>The automatic shifts down when the engine runs below this speed.</summary>
    public float ShiftDownRpm { get; set; } = 1150f;

    /// <summary>Rolling resistance coefficient of the tyres (force per newton of load).</summary>
    public float RollingResistance { get; set; } = 0.008f;

    /// <summary>Takes drive off a driven wheel that spins past its grip peak.</summary>
    public bool TractionControl { get; set; } = true;

    /// <summary>Handbrake torque per handbrake wheel, N·m; also holds a parked vehicle.</summary>
    public float HandbrakeTorque { get; set; } = 25000f;

    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;

    /// <summary>Steering lock at <see cref="HighSpeedSteerAngleAtSpeed"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 10f;

    public float HighSpeedSteerAngleAtSpeed { get; set; } = 70f;

    /// <summary>
    /// Speed-sensitive steering: above walking pace the lock is held to what asks no more than this sideways
    /// acceleration (m/s²) of the tyres, so a full lock at speed turns as tight as the tyres allow instead of
    /// throwing the vehicle over. 0 leaves the lock to the speed table alone.
    /// </summary>
    public float MaxLateralAcceleration { get; set; }

    /// <summary>Anti-roll bar stiffness per axle, N per metre of difference between the two sides' compression.</summary>
    public float AntiRoll { get; set; }

    /// <summary>How fast the steering follows the input, full locks per second.</summary>
    public float SteeringSpeed { get; set; } = 2.5f;

    /// <summary>Engine braking when off the gas, as brake torque per driven wheel in N·m at the limiter.</summary>
    public float EngineBraking { get; set; } = 600f;

    /// <summary>Impacts slower than this (relative speed, m/s) make no crash response.</summary>
    public float MinimumCollisionForce { get; set; } = 4f;

    public AudioSource? EngineSound { get; set; }

    public float MinEnginePitch { get; set; } = 0.6f;

    public float MaxEnginePitch { get; set; } = 1.7f;

    public AudioSource? CrashSound { get; set; }

    public AudioClip? CrashClip { get; set; }

    /// <summary>Emits a burst at the contact point of a crash.</summary>
    public ParticleSystem? ContactParticles { get; set; }

    /// <summary>Read instead of the devices while set (scripted drives, tests, AI); ignored while not controllable.</summary>
    public DriverInput? ScriptedInput { get; set; }

    /// <summary>Engine speed, rpm.</summary>
    public float EngineRpm { get; private set; }

    /// <summary>Steering angle of a centre front wheel this step, degrees (positive right).</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Brake pedal this step, 0 to 1.</summary>
    public float BrakeInput => _brakeInput;

    public bool HandbrakeOn => _handbrake;

    /// <summary>Signed speed along the vehicle's forward axis, m/s.</summary>
    public float ForwardSpeed { get; private set; }

    public Rigidbody? Body => _body;

    /// <summary>The gearbox in words for a dashboard: "R", "N" during a shift, or the gear number.</summary>
    public string GearLabel => changingGear ? "N" : reverseGear ? "R" : (currentGear + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Grip rule of the game, run for every grounded wheel each physics step.</summary>
    public event WheelGripHandler? WheelGrip;

    /// <summary>Raised at the end of every physics step, after drive, grip and exhaust are set.</summary>
    public event Action<VehicleController>? PhysicsStepped;

    /// <summary>Raised every frame while the vehicle is controllable (the overturn check hangs here).</summary>
    public event Action<VehicleController>? FrameUpdated;

    /// <summary>Raised after the crash sound and particles of a collision above <see cref="MinimumCollisionForce"/> (the dent hook).</summary>
    public event Action<VehicleController, Collision>? Crashed;

    /// <summary>Layer mask of ground the wheel meshes do not rest on: over it they hang at full travel (soft ground they sink into).</summary>
    public int WheelMeshIgnoreLayers { get; set; }

    /// <summary>Extra collisions to leave without a crash response; collisions with "Cargo" are always left out.</summary>
    public Predicate<Collision>? IgnoreCollision { get; set; }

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

    /// <summary>Starts the engine; also the receiver of the "StartEngine" message. The rpm climbs from zero to idle.</summary>
    public void StartEngine() => engineRunning = true;

    /// <summary>Stops the engine.</summary>
    public void KillEngine() => engineRunning = false;

    /// <summary>Manual gearbox: next gear up, or from reverse into first.</summary>
    public void ShiftUp()
    {
        if (reverseGear)
        {
            BeginShift(0, toReverse: false);
        }
        else if (currentGear < GearRatios.Length - 1)
        {
            BeginShift(currentGear + 1, toReverse: false);
        }
    }

    /// <summary>Manual gearbox: next gear down, or from first into reverse when nearly stopped.</summary>
    public void ShiftDown()
    {
        if (reverseGear)
        {
            return;
        }

        if (currentGear > 0)
        {
            BeginShift(currentGear - 1, toReverse: false);
        }
        else if (speed < 5f)
        {
            BeginShift(0, toReverse: true);
        }
    }

    /// <summary>Recomputes wheelbase and track from the wheels (call after moving wheels).</summary>
    public void MeasureWheels()
    {
        float frontZ = float.NegativeInfinity;
        float rearSum = 0f;
        int rear = 0;
        float minX = float.PositiveInfinity;
        float maxX = float.NegativeInfinity;
        foreach (var w in Wheels)
        {
            if (w.Collider is null)
            {
                continue;
            }

            Vector3 p = Transform.InverseTransformPoint(w.Collider.Transform.TransformPoint(w.Collider.Center));
            if (w.Steer)
            {
                frontZ = MathF.Max(frontZ, p.Z);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
            }
            else
            {
                rearSum += p.Z;
                rear++;
            }
        }

        if (rear > 0 && float.IsFinite(frontZ))
        {
            _wheelbase = MathF.Max(0.5f, frontZ - (rearSum / rear));
        }

        if (maxX > minX)
        {
            _track = maxX - minX;
        }

        PairAxles();
    }

    /// <summary>Distance from the steered axle to the mean of the others, metres.</summary>
    public float Wheelbase => _wheelbase;

    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
        var copy = (VehicleController)clone;
        copy.Wheels.Clear();
        foreach (var w in Wheels)
        {
            copy.Wheels.Add(new VehicleWheel
            {
                Collider = remap(w.Collider) as WheelCollider,
                Mesh = remap(w.Mesh) as Transform,
                Steer = w.Steer,
                SteerFactor = w.SteerFactor,
                Drive = w.Drive,
                Handbrake = w.Handbrake,
                BaseForwardFriction = w.BaseForwardFriction,
                BaseSidewaysFriction = w.BaseSidewaysFriction,
            });
        }

        copy.exhaustGas = [.. exhaustGas.Select(e => remap(e) as ParticleSystem ?? e)];
        copy.GearRatios = [.. GearRatios];
    }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        if (_body is null)
        {
            Log.Warning("VehicleController on " + Name + " has no Rigidbody; it will not drive.");
        }
    }

    protected internal override void Start()
    {
        MeasureWheels();
        foreach (var w in Wheels)
        {
            if (w.Collider is { } c)
            {
                w.BaseForwardFriction = c.ForwardFriction;
                w.BaseSidewaysFriction = c.SidewaysFriction;
            }
        }
    }

    /// <summary>When set, the engine starts whenever the controller is switched on with the player in control.</summary>
    public bool startEngineOnEnable = true;

    protected internal override void OnEnable()
    {
        if (startEngineOnEnable && canControl)
        {
            StartEngine();
        }
    }

    protected internal override void OnDisable()
    {
        // A disabled controller must not leave torque on the wheels.
        foreach (var w in Wheels)
        {
            if (w.Collider is { } c)
            {
                c.MotorTorque = 0f;
                w.MotorTorque = 0f;
            }
        }

        if (EngineSound is { } s && Component.IsAlive(s))
        {
            s.Stop();
        }
    }

    protected internal override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var body = _body;
        sleepingRigid = body is null || body.IsKinematic || body.IsSleeping;

        // Without wheels there is nothing to drive; the values stay with whoever sets them (stand-ins, fixtures).
        if (body is null || Wheels.Count == 0)
        {
            return;
        }

        Vector3 v = body.Velocity;
        ForwardSpeed = Vector3.Dot(v, Transform.Forward);
        speed = v.Length() * 3.6f;
        _crashCooldown = MathF.Max(0f, _crashCooldown - dt);

        ReadDriver();
        UpdateSteering(dt);
        UpdateGearbox(dt);
        UpdateEngineAndWheels(dt);
        ApplyGrip();
        ApplyAntiRoll(body);
        ApplySteerHelper(body);
        UpdateExhaust();
        PhysicsStepped?.Invoke(this);
    }

    protected internal override void Update()
    {
        sleepingRigid = _body is null || _body.IsKinematic || _body.IsSleeping;
        if (canControl && ScriptedInput is null)
        {
            VehicleInputReader.ReadEdges(this);
        }

        if (!sleepingRigid)
        {
            PlaceWheelMeshes();
        }

        UpdateEngineSound();
        if (canControl)
        {
            FrameUpdated?.Invoke(this);
        }
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject is { } other && other.CompareTag("Cargo"))
        {
            return;
        }

        if (IgnoreCollision?.Invoke(collision) == true)
        {
            return;
        }

        float force = collision.RelativeVelocity.Length();
        if (force < MinimumCollisionForce || _crashCooldown > 0f)
        {
            return;
        }

        // One response per hit, not one per touching part.
        _crashCooldown = 0.25f;
        float strength = Math.Clamp((force - MinimumCollisionForce) / (MinimumCollisionForce * 3f), 0.2f, 1f);
        if (CrashSound is { } src && Component.IsAlive(src))
        {
            src.PlayOneShot(CrashClip ?? src.Clip, strength);
        }

        if (ContactParticles is { } ps && Component.IsAlive(ps))
        {
            if (collision.ContactCount > 0)
            {
                ps.Transform.Position = collision.GetContact(0).Point;
            }

            ps.Emit((int)(10 + (30 * strength)));
        }

        Crashed?.Invoke(this, collision);
    }

    private void PlaceWheelMeshes()
    {
        foreach (var w in Wheels)
        {
            if (w.Collider is { } c && w.Mesh is { } m)
            {
                bool hang = WheelMeshIgnoreLayers != 0 && c.GetGroundHit(out var hit) && hit.Collider is { } ground
                    && (WheelMeshIgnoreLayers & (1 << ground.SceneObject.Layer)) != 0;
                c.GetWorldPose(out var pos, out var rot, hang);
                m.Position = pos;
                m.Rotation = rot;
            }
        }
    }
}
