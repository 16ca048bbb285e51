using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Testing;

/// <summary>
/// Drives the player's vehicle toward a world point as a player on the pedals would: it sets the virtual
/// "Vertical" and "Horizontal" axes each frame from the angle to the target, easing off for sharp turns.
/// Every drive has a budget in seconds of game time.
/// </summary>
public sealed class Autopilot
{
    private readonly Action _stepFrame;

    /// <param name="stepFrame">Runs one 0.02 s frame of the scene under test.</param>
    public Autopilot(Action stepFrame) => _stepFrame = stepFrame;

    /// <summary>Speed held on straights, km/h.</summary>
    public float CruiseKmh { get; set; } = 40f;

    /// <summary>Sets the axes for one frame toward the target; returns the flat distance left.</summary>
    public float Aim(Vector3 target)
    {
        var car = GameManager.instance!.playerTransform!;
        var vehicle = car.GetComponent<VehicleController>();
        Vector3 to = target - car.Position;
        float distance = new Vector2(to.X, to.Z).Length();
        float heading = MathF.Atan2(car.Forward.X, car.Forward.Z);
        float bearing = MathF.Atan2(to.X, to.Z);
        float angle = MathUtil.DeltaAngle(heading * MathUtil.Rad2Deg, bearing * MathUtil.Rad2Deg);

        // Positive yaw turns right in this world, and "Horizontal" +1 steers right.
        float steer = Math.Clamp(angle / 40f, -1f, 1f);
        // Slow for the turns: a tall car on full lock above ~20 km/h tips onto two wheels.
        float wanted = MathF.Abs(angle) > 45f ? 8f : MathF.Abs(angle) > 15f ? 14f : CruiseKmh;
        wanted = MathF.Min(wanted, MathF.Max(12f, distance * 1.5f));
        float speed = vehicle?.speed ?? 0f;
        // Ease off rather than stamp on the brake: hard braking at speed bottoms the front suspension out.
        float throttle = speed < wanted ? 1f : speed > wanted + 15f ? -0.25f : 0f;
        EngineInput.SetVirtualAxis("Vertical", throttle);
        EngineInput.SetVirtualAxis("Horizontal", steer);
        return distance;
    }

    /// <summary>Drives until the vehicle is within <paramref name="within"/> metres of the target or the condition holds.</summary>
    public bool DriveTo(Vector3 target, float within, float budgetSeconds, Func<bool>? until = null)
    {
        int frames = (int)Math.Ceiling(budgetSeconds / 0.02);
        for (int i = 0; i < frames; i++)
        {
            if (until?.Invoke() == true || Aim(target) <= within)
            {
                return true;
            }

            _stepFrame();
        }

        return until?.Invoke() == true || Aim(target) <= within;
    }

    /// <summary>Follows the points in order, passing each within <paramref name="within"/> metres, until the condition holds.</summary>
    public bool DriveRoute(IReadOnlyList<Vector3> points, float within, float budgetSeconds, Func<bool> until)
    {
        int frames = (int)Math.Ceiling(budgetSeconds / 0.02);
        int next = 0;
        for (int i = 0; i < frames; i++)
        {
            if (until())
            {
                return true;
            }

            var target = points[Math.Min(next, points.Count - 1)];
            if (Aim(target) <= within && next < points.Count - 1)
            {
                next++;
                Aim(points[next]);
            }

            _stepFrame();
        }

        return until();
    }

    /// <summary>Lets go of the pedals and the steering.</summary>
    public void Release()
    {
        EngineInput.SetVirtualAxis("Vertical", 0f);
        EngineInput.SetVirtualAxis("Horizontal", 0f);
    }
}
