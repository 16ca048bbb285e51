using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Bench;

/// <summary>
/// Drives the player's car along a route as a careful player would (40 km/h cruising, slowing for turns). A car
/// that lies on its side or roof for a second is set back on its wheels where it lies, like a rescue, and counted,
/// so a run never measures a truck lying still; the report says how often that happened.
/// </summary>
internal sealed class BenchDriver
{
    /// <summary>Out of town and along the highway on the free-ride map.</summary>
    public static readonly Vector2[] TownRoute = [new(-250f, -140f), new(-170f, -140f), new(-170f, -200f), new(-105f, -200f), new(-40f, -300f), new(0f, -470f), new(200f, -480f), new(400f, -470f)];

    private readonly Vector2[] _route;
    private float _overturned;
    private float _lastX;
    private float _lastZ;

    public BenchDriver(Vector2[] route) => _route = route;

    public int Target { get; private set; }

    /// <summary>Times the car was set back on its wheels.</summary>
    public int Rightings { get; private set; }

    /// <summary>Frames driven and frames the car was not upright.</summary>
    public int Frames { get; private set; }

    public int FramesTilted { get; private set; }

    public float Travelled { get; private set; }

    public string Report => "route points reached: " + Target + "/" + _route.Length + ", travelled " + Stats.F(Travelled, 0) + " m, tilted past 60 degrees "
        + Stats.F(Frames == 0 ? 0 : 100.0 * FramesTilted / Frames, 1) + " % of frames, set back on its wheels " + Rightings + " times";

    /// <summary>One frame of driving: call before the frame runs.</summary>
    public void Drive(Transform car, float dt)
    {
        Frames++;
        var body = car.SceneObject.GetComponent<Rigidbody>();
        if (Frames > 1)
        {
            Travelled += MathF.Abs(car.Position.X - _lastX) + MathF.Abs(car.Position.Z - _lastZ);
        }

        _lastX = car.Position.X;
        _lastZ = car.Position.Z;
        if (car.Up.Y < 0.5f)
        {
            FramesTilted++;
            _overturned += dt;
            if (_overturned > 1f && body is not null)
            {
                Right(car, body);
            }
        }
        else
        {
            _overturned = 0f;
        }

        if (Target >= _route.Length)
        {
            Input.SetVirtualAxis("Vertical", 0f);
            Input.SetVirtualAxis("Horizontal", 0f);
            return;
        }

        var to = _route[Target] - new Vector2(car.Position.X, car.Position.Z);
        if (to.Length() < 8f)
        {
            Target++;
            return;
        }

        float heading = MathF.Atan2(car.Forward.X, car.Forward.Z) * MathUtil.Rad2Deg;
        float angle = MathUtil.DeltaAngle(heading, MathF.Atan2(to.X, to.Y) * MathUtil.Rad2Deg);
        float wanted = MathF.Abs(angle) > 45f ? 8f : MathF.Abs(angle) > 15f ? 14f : 40f;
        wanted = MathF.Min(wanted, MathF.Max(12f, to.Length() * 1.5f));
        float speed = car.SceneObject.GetComponent<VehicleController>()?.speed ?? 0f;
        Input.SetVirtualAxis("Horizontal", Math.Clamp(angle / 40f, -1f, 1f));
        Input.SetVirtualAxis("Vertical", speed < wanted ? 1f : speed > wanted + 15f ? -0.25f : 0f);
    }

    public static void Release()
    {
        Input.ClearVirtualAxis("Vertical");
        Input.ClearVirtualAxis("Horizontal");
    }

    private void Right(Transform car, Rigidbody body)
    {
        Rightings++;
        _overturned = 0f;
        float yaw = MathF.Atan2(car.Forward.X, car.Forward.Z);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.SetPositionAndRotation(car.Position + new Vector3(0f, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
