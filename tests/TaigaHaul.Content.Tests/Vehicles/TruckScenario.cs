using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Content.Tests.Vehicles;

/// <summary>The scene-test set-up with the test truck, stepped one physics step per frame.</summary>
public abstract class TruckScenario : SceneTest
{
    protected TruckScenario()
        : base(Time.FixedDeltaTime)
    {
    }

    protected VehicleController Truck { get; private set; } = null!;

    protected Rigidbody Body => Truck.Body!;

    /// <summary>Flat ground and the truck at rest on it, engine running, facing +Z.</summary>
    protected void SpawnOnFlat(Vector3? at = null, float headingDegrees = 0f)
    {
        TestTruckBuilder.FlatGround();
        Spawn(at ?? new Vector3(0f, TestTruckBuilder.RideHeight + 0.05f, 0f), headingDegrees);
    }

    protected void Spawn(Vector3 at, float headingDegrees = 0f, Quaternion? tilt = null)
    {
        var rot = (tilt ?? Quaternion.Identity) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);
        Truck = TestTruckBuilder.Build(at, rot, visuals: false, sound: false);
        Truck.StartEngine();
        Drive(0f, 0f);
    }

    protected void Drive(float throttle, float steer = 0f, bool handbrake = false) =>
        Truck.ScriptedInput = new DriverInput(throttle, steer, handbrake);

    /// <summary>Runs physics steps (one per frame).</summary>
    protected void Steps(int n) => RunFrames(n);

    protected void Seconds(float s) => Steps((int)MathF.Round(s / Time.FixedDeltaTime));

    /// <summary>Steps until the condition holds; returns the seconds it took, or NaN past the budget.</summary>
    protected float SecondsUntil(Func<bool> condition, float budgetSeconds)
    {
        int budget = (int)(budgetSeconds / Time.FixedDeltaTime);
        for (int i = 0; i < budget; i++)
        {
            Host.Step(Time.FixedDeltaTime);
            if (condition())
            {
                return (i + 1) * Time.FixedDeltaTime;
            }
        }

        return float.NaN;
    }

    /// <summary>Drives until the given speed, holding full throttle.</summary>
    protected void ReachSpeed(float kmh, float budgetSeconds = 30f)
    {
        Drive(1f);
        float t = SecondsUntil(() => Truck.speed >= kmh, budgetSeconds);
        Assert.False(float.IsNaN(t), "did not reach " + kmh + " km/h; at " + Truck.speed + " km/h, gear " + Truck.GearLabel + ", rpm " + Truck.EngineRpm);
    }
}
