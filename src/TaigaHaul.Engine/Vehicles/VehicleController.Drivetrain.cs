using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

public partial class VehicleController
{
    // Below this (km/h) the automatic may swap between forward and reverse.
    private const float DirectionChangeSpeed = 3f;

    // Share of the yaw-rate error the steer helper removes per step at steerHelper = 1.
    private const float SteerHelperGain = 0.25f;

    private int _drivenCount;

    private void ReadDriver()
    {
        DriverInput input;
        if (!canControl)
        {
            input = new DriverInput(0f, 0f, Handbrake: true);
        }
        else
        {
            input = ScriptedInput ?? VehicleInputReader.Read(this);
        }

        _throttle = Math.Clamp(float.IsFinite(input.Throttle) ? input.Throttle : 0f, -1f, 1f);
        _handbrake = input.Handbrake;
        float steer = Math.Clamp(float.IsFinite(input.Steer) ? input.Steer : 0f, -1f, 1f);
        _steer = MathUtil.MoveTowards(_steer, steer, SteeringSpeed * Time.FixedDeltaTime);
    }

    private void UpdateSteering(float dt)
    {
        _ = dt;
        float t = MathUtil.InverseLerp(0f, MathF.Max(1f, HighSpeedSteerAngleAtSpeed), speed);
        float lockAngle = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, t);
        float v = MathF.Abs(ForwardSpeed);
        if (MaxLateralAcceleration > 0f && v > 3f)
        {
            // Turning on a circle of radius L/tan(δ) asks v²·tan(δ)/L of the tyres.
            float gripLock = MathF.Atan(MaxLateralAcceleration * _wheelbase / (v * v)) * MathUtil.Rad2Deg;
            lockAngle = MathF.Min(lockAngle, MathF.Max(gripLock, HighSpeedSteerAngle * 0.5f));
        }

        SteerAngle = _steer * lockAngle;

        // Ackermann: the inner wheel turns tighter, so the wheels roll round one centre instead of scrubbing.
        float tan = MathF.Tan(MathF.Abs(SteerAngle) * MathUtil.Deg2Rad);
        float radius = tan > 1e-4f ? _wheelbase / tan : float.PositiveInfinity;
        foreach (var w in Wheels)
        {
            if (w.Collider is not { } c)
            {
                continue;
            }

            if (!w.Steer)
            {
                c.SteerAngle = 0f;
                continue;
            }

            float angle = SteerAngle;
            if (float.IsFinite(radius))
            {
                float x = Transform.InverseTransformPoint(c.Transform.TransformPoint(c.Center)).X;

                // Turning right (positive), wheels on the right (+X) are inside.
                float side = MathF.Sign(SteerAngle) * x;
                float r = MathF.Max(0.5f, radius - side);
                angle = MathF.Sign(SteerAngle) * MathF.Atan(_wheelbase / r) * MathUtil.Rad2Deg;
            }

            c.SteerAngle = angle * w.SteerFactor;
        }
    }

    private void UpdateGearbox(float dt)
    {
        if (_shiftTimer > 0f)
        {
            if (!changingGear)
            {
                // Someone set the gearbox directly: their choice stands.
                _shiftTimer = 0f;
            }
            else
            {
                _shiftTimer -= dt;
                if (_shiftTimer <= 0f)
                {
                    _shiftTimer = 0f;
                    changingGear = false;
                    reverseGear = _shiftToReverse;
                    currentGear = Math.Clamp(_shiftTarget, 0, Math.Max(0, GearRatios.Length - 1));
                }

                return;
            }
        }

        currentGear = Math.Clamp(currentGear, 0, Math.Max(0, GearRatios.Length - 1));
        if (!automaticGear)
        {
            return;
        }

        bool slow = speed < DirectionChangeSpeed;
        if (!reverseGear && slow && _throttle < -0.1f && ForwardSpeed < 0.5f)
        {
            BeginShift(0, toReverse: true);
            return;
        }

        if (reverseGear && slow && _throttle > 0.1f && ForwardSpeed > -0.5f)
        {
            BeginShift(0, toReverse: false);
            return;
        }

        if (reverseGear || !engineRunning || _drivenCount == 0)
        {
            return;
        }

        // Shift on ground speed, not wheel speed, so a spinning wheel does not send the gearbox hunting.
        float groundRpm = MathF.Abs(ForwardSpeed) / (2f * MathF.PI * MeanDrivenRadius()) * 60f;
        float rpmHere = groundRpm * GearRatios[currentGear] * FinalDrive;
        if (currentGear < GearRatios.Length - 1 && rpmHere > ShiftUpRpm && _throttle > 0.1f && AnyDrivenGrounded())
        {
            BeginShift(currentGear + 1, toReverse: false);
        }
        else if (currentGear > 0 && rpmHere < ShiftDownRpm)
        {
            float rpmBelow = groundRpm * GearRatios[currentGear - 1] * FinalDrive;
            if (rpmBelow < ShiftUpRpm * 0.9f)
            {
                BeginShift(currentGear - 1, toReverse: false);
            }
        }
    }

    private float MeanDrivenRadius()
    {
        float sum = 0f;
        int n = 0;
        foreach (var w in Wheels)
        {
            if (w.Drive && w.Collider is { } c)
            {
                sum += c.Radius;
                n++;
            }
        }

        return n == 0 ? 0.5f : sum / n;
    }

    private void BeginShift(int gear, bool toReverse)
    {
        if (changingGear && _shiftTimer > 0f)
        {
            return;
        }

        _shiftTarget = gear;
        _shiftToReverse = toReverse;
        if (ShiftTime <= 0f)
        {
            currentGear = gear;
            reverseGear = toReverse;
            changingGear = false;
            return;
        }

        changingGear = true;
        _shiftTimer = ShiftTime;
    }

    private void UpdateEngineAndWheels(float dt)
    {
        // Pedals: in an automatic reverse the brake pedal drives and the gas pedal brakes.
        float gasPedal;
        float brakePedal;
        if (automaticGear && reverseGear)
        {
            gasPedal = MathF.Max(0f, -_throttle);
            brakePedal = MathF.Max(0f, _throttle);
        }
        else
        {
            gasPedal = MathF.Max(0f, _throttle);
            brakePedal = MathF.Max(0f, -_throttle);
        }

        _brakeInput = brakePedal;
        gasInput = engineRunning ? gasPedal : 0f;

        _drivenCount = 0;
        foreach (var w in Wheels)
        {
            if (w.Drive && w.Collider is not null)
            {
                _drivenCount++;
            }
        }

        float ratio = (reverseGear ? ReverseRatio : GearRatios.Length > 0 ? GearRatios[currentGear] : 1f) * FinalDrive;
        bool engaged = engineRunning && !changingGear;

        // An open differential lets the easiest wheel set the engine speed; a locked one turns them together.
        float wheelRpm = DrivenWheelRpm(useFastest: !diffLock);
        float gearedRpm = MathF.Abs(wheelRpm) * ratio;
        float targetRpm;
        if (!engineRunning)
        {
            targetRpm = 0f;
        }
        else if (!engaged)
        {
            targetRpm = IdleRpm + ((MaxRpm - IdleRpm) * gasInput * 0.8f);
        }
        else
        {
            // The clutch slips below idle, so the engine never stalls.
            float launch = IdleRpm + ((MaxRpm - IdleRpm) * 0.35f * gasInput);
            targetRpm = MathF.Max(gearedRpm, launch);
        }

        float rate = engineRunning ? 6000f : 2500f;
        EngineRpm = MathUtil.MoveTowards(EngineRpm, MathF.Min(targetRpm, MaxRpm * 1.02f), rate * dt);

        float total = 0f;
        bool limiter = EngineRpm >= MaxRpm || gearedRpm >= MaxRpm;
        bool tooFast = speed >= maxspeed && MathF.Sign(ForwardSpeed) == (reverseGear ? -1f : 1f);
        if (engaged && gasInput > 0f && !limiter && !tooFast && _drivenCount > 0)
        {
            total = engineTorque * TorqueCurve.Evaluate(EngineRpm) * gasInput * ratio;
            if (reverseGear)
            {
                total = -total;
            }
        }

        float engineBrake = engaged && gasInput <= 0.01f && _drivenCount > 0
            ? EngineBraking * MathUtil.Clamp01(gearedRpm / MaxRpm) * ratio / (GearRatios.Length > 0 ? GearRatios[0] * FinalDrive : 1f)
            : 0f;

        // Past its top speed (downhill, or pushed) the governor brakes, so the vehicle holds what its data says.
        float governor = tooFast ? brake * 0.6f * MathUtil.Clamp01((speed - maxspeed) / 4f) : 0f;

        DistributeTorque(total);
        foreach (var w in Wheels)
        {
            if (w.Collider is not { } c)
            {
                continue;
            }

            float b = MathF.Max(brakePedal * brake, governor);
            if (_handbrake && w.Handbrake)
            {
                b = MathF.Max(b, HandbrakeTorque);
            }

            if (w.Drive)
            {
                b += engineBrake;
            }

            // Rolling resistance of the tyre.
            if (c.GetGroundHit(out var rolling))
            {
                b += RollingResistance * rolling.Force * c.Radius;
            }

            c.BrakeTorque = b;
            c.MotorTorque = w.MotorTorque * TractionFactor(w, c);
        }
    }

    // Eases the drive off a wheel that spins past its grip peak, and back on as it bites again.
    private float TractionFactor(VehicleWheel w, WheelCollider c)
    {
        if (!TractionControl || w.MotorTorque == 0f)
        {
            w.Traction = 1f;
            return 1f;
        }

        float limit = c.ForwardFriction.ExtremumSlip;
        float slip = c.GetGroundHit(out var hit) ? hit.ForwardSlip * MathF.Sign(w.MotorTorque) : 0f;
        w.Traction = slip > limit ? MathF.Max(0.15f, w.Traction * 0.6f) : MathF.Min(1f, w.Traction + 0.08f);
        return w.Traction;
    }

    private void DistributeTorque(float total)
    {
        if (_drivenCount == 0)
        {
            return;
        }

        if (!diffLock || total == 0f)
        {
            // Open: every driven wheel gets the same share, a wheel in the air spins it away.
            float share = total / _drivenCount;
            foreach (var w in Wheels)
            {
                w.MotorTorque = w.Drive && w.Collider is not null ? share : 0f;
            }

            return;
        }

        // Locked: the torque goes to the wheels that grip, and slower wheels are pulled up to the others.
        int grounded = 0;
        float meanRpm = 0f;
        foreach (var w in Wheels)
        {
            if (w.Drive && w.Collider is { } c && c.IsGrounded)
            {
                grounded++;
                meanRpm += c.Rpm;
            }
        }

        if (grounded == 0)
        {
            float share = total / _drivenCount;
            foreach (var w in Wheels)
            {
                w.MotorTorque = w.Drive && w.Collider is not null ? share : 0f;
            }

            return;
        }

        meanRpm /= grounded;
        float baseShare = total / grounded;
        float sum = 0f;
        foreach (var w in Wheels)
        {
            if (!w.Drive || w.Collider is not { } c || !c.IsGrounded)
            {
                w.MotorTorque = 0f;
                continue;
            }

            float lag = Math.Clamp((meanRpm - c.Rpm) / MathF.Max(10f, MathF.Abs(meanRpm)), -0.5f, 0.5f);
            w.MotorTorque = baseShare * (1f + (lag * MathF.Sign(total)));
            sum += w.MotorTorque;
        }

        // Keep the total the engine gives.
        if (sum != 0f)
        {
            float k = total / sum;
            foreach (var w in Wheels)
            {
                w.MotorTorque *= k;
            }
        }
    }

    private float DrivenWheelRpm(bool useFastest)
    {
        float sum = 0f;
        float fastest = 0f;
        int n = 0;
        foreach (var w in Wheels)
        {
            if (w.Drive && w.Collider is { } c)
            {
                float r = c.Rpm;
                sum += r;
                if (MathF.Abs(r) > MathF.Abs(fastest))
                {
                    fastest = r;
                }

                n++;
            }
        }

        return n == 0 ? 0f : useFastest ? fastest : sum / n;
    }

    private bool AnyDrivenGrounded()
    {
        foreach (var w in Wheels)
        {
            if (w.Drive && w.Collider is { IsGrounded: true })
            {
                return true;
            }
        }

        return false;
    }

    private void ApplyGrip()
    {
        foreach (var w in Wheels)
        {
            if (w.Collider is not { } c)
            {
                continue;
            }

            w.IsGrounded = c.GetGroundHit(out var hit);
            w.Hit = hit;

            // Ground material sets the base grip: static friction 0.6 is a plain tyre on plain ground.
            float stiffness = w.IsGrounded && hit.Collider?.Material is { } m ? m.StaticFriction * 1.666f : 1f;
            var fwd = w.BaseForwardFriction with { Stiffness = stiffness };
            var side = w.BaseSidewaysFriction with { Stiffness = stiffness };
            WheelGrip?.Invoke(this, w, ref fwd, ref side);
            c.ForwardFriction = fwd;
            c.SidewaysFriction = side;
            if (w.IsGrounded && _body is { } b)
            {
                CancelStrutSideForce(b, c, hit);
            }
        }
    }

    // The wheel pushes the body along its strut; on a pitched or rolled body part of that push lies along the
    // ground and would roll a free vehicle away. Real suspension arms take that part, so take it back out.
    private static void CancelStrutSideForce(Rigidbody body, WheelCollider c, in WheelHit hit)
    {
        Vector3 up = c.Transform.Up;
        Vector3 n = hit.Normal;
        Vector3 along = up - (n * Vector3.Dot(up, n));
        if (along.LengthSquared() < 1e-8f)
        {
            return;
        }

        body.AddForceAtPosition(-along * hit.Force, hit.Point + (up * c.ForceAppPointDistance));
    }

    private void ApplySteerHelper(Rigidbody body)
    {
        if (steerHelper <= 0f || body.IsKinematic)
        {
            return;
        }

        int grounded = 0;
        foreach (var w in Wheels)
        {
            if (w.IsGrounded)
            {
                grounded++;
            }
        }

        if (grounded * 2 < Wheels.Count || grounded == 0)
        {
            return;
        }

        // Damp the yaw the steering does not ask for; the asked-for rate is the rolling one, v·tan(δ)/L.
        Vector3 up = Transform.Up;
        float yaw = Vector3.Dot(body.AngularVelocity, up);
        float wanted = ForwardSpeed * MathF.Tan(SteerAngle * MathUtil.Deg2Rad) / _wheelbase;
        float k = Math.Clamp(steerHelper, 0f, 1f) * SteerHelperGain;
        float correction = (wanted - yaw) * k;

        // Only take yaw away: the helper never turns the vehicle harder than its tyres do.
        if ((yaw - wanted) * yaw > 0f && MathF.Abs(correction) > 1e-5f)
        {
            body.AddTorque(up * correction, ForceMode.VelocityChange);
        }
    }
}
