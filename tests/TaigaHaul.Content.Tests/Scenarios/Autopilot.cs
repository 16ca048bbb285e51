using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Content.Tests.Scenarios;

/// <summary>
/// Drives the player's vehicle toward a world point as a player on the pedals would: it sets the virtual
/// "Vertical" and "Horizontal" axes each frame from the angle to the target, easing off for sharp turns.
/// Every drive has a budget in seconds of game time.
/// </summary>
public sealed class Autopilot
{
    private readonly GameScenarioTest _test;

    internal Autopilot(GameScenarioTest test) => _test = test;

    /// <summary>Speed held on straights, km/h.</summary>
    public float CruiseKmh { get; set; } = 50f;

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
        float steer = Math.Clamp(angle / 25f, -1f, 1f);
        float wanted = MathF.Abs(angle) > 50f ? 15f : MathF.Abs(angle) > 20f ? 28f : CruiseKmh;
        wanted = MathF.Min(wanted, MathF.Max(12f, distance * 2.5f));
        float speed = vehicle?.speed ?? 0f;
        float throttle = speed < wanted ? 1f : speed > wanted + 12f ? -0.5f : 0.15f;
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

            _test.StepFrame();
        }

        return until?.Invoke() == true || Aim(target) <= within;
    }

    /// <summary>Lets go of the pedals and the steering.</summary>
    public void Release()
    {
        EngineInput.SetVirtualAxis("Vertical", 0f);
        EngineInput.SetVirtualAxis("Horizontal", 0f);
    }
}
