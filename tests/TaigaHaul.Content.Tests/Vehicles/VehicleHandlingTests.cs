using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;
using Xunit.Abstractions;

namespace TaigaHaul.Content.Tests.Vehicles;

/// <summary>
/// Each vehicle as the map builds it, driven on the flat by a scripted driver: a held full lock and a slalom must
/// leave it on its wheels, and no vehicle may outrun its top speed.
/// </summary>
public sealed class VehicleHandlingTests(ITestOutputHelper output) : TruckScenario
{
    private VehicleController _v = null!;
    private float _maxTilt;
    private int _spawned;
    private float _grade;

    // Full lock for a second at the turn speed; a slalom (1.2 s a side) at the slalom speed.
    [Theory]
    [InlineData(CarType.UAZ, 40f, 60f)]
    [InlineData(CarType.KRAZ, 40f, 50f)]
    [InlineData(CarType.LoggingTruck, 40f, 50f)]
    [InlineData(CarType.MAZLoggingTrack, 40f, 50f)]
    [InlineData(CarType.FuelTruck, 40f, 50f)]
    [InlineData(CarType.TowTruck, 40f, 50f)]
    [InlineData(CarType.Kirovets, 30f, 40f)]
    [InlineData(CarType.TimberHarvester, 25f, 30f)]
    [InlineData(CarType.LoggingTractor, 25f, 35f)]
    public void FullLockAndSlalom_OnTheFlat_KeepTheVehicleUpright(CarType type, float turnKmh, float slalomKmh)
    {
        Spawn(type);
        HoldSpeed(turnKmh, 0f, 12f, until: true);
        _maxTilt = 0f;
        HoldSpeed(turnKmh, 1f, 1f);
        HoldSpeed(turnKmh, 0f, 3f);
        float turnTilt = _maxTilt;

        Spawn(type);
        HoldSpeed(slalomKmh, 0f, 20f, until: true);
        _maxTilt = 0f;
        for (int i = 0; i < 3; i++)
        {
            HoldSpeed(slalomKmh, 1f, 1.2f);
            HoldSpeed(slalomKmh, -1f, 1.2f);
        }

        HoldSpeed(slalomKmh, 0f, 3f);
        float slalomTilt = _maxTilt;
        output.WriteLine(type + ": full lock at " + turnKmh + " km/h leans " + turnTilt.ToString("0.0") + "°, slalom at " + slalomKmh + " km/h " + slalomTilt.ToString("0.0") + "°");
        Assert.True(turnTilt < 20f, type + " leaned " + turnTilt + "° in a full-lock turn at " + turnKmh + " km/h");
        Assert.True(slalomTilt < 20f, type + " leaned " + slalomTilt + "° in a slalom at " + slalomKmh + " km/h");
    }

    // Downhill too: a long 8 % grade must not carry a vehicle past its top speed.
    [Theory]
    [InlineData(CarType.UAZ, 0f)]
    [InlineData(CarType.KRAZ, 0f)]
    [InlineData(CarType.Kirovets, 0f)]
    [InlineData(CarType.TimberHarvester, 0f)]
    [InlineData(CarType.TimberHarvester, 8f)]
    [InlineData(CarType.LoggingTractor, 8f)]
    [InlineData(CarType.FuelTruck, 8f)]
    public void FullThrottle_StopsAtTheTopSpeed(CarType type, float gradePercent)
    {
        _grade = gradePercent / 100f;
        Spawn(type);
        float top = 0f;
        for (int i = 0; i < (int)(60f / Time.FixedDeltaTime); i++)
        {
            _v.ScriptedInput = new DriverInput(1f, 0f, false);
            Host.Step(Time.FixedDeltaTime);
            top = MathF.Max(top, _v.speed);
        }

        output.WriteLine(type + ": top " + top.ToString("0.0") + " km/h against " + _v.maxspeed);
        Assert.InRange(top, _v.maxspeed * 0.8f, _v.maxspeed + 3f);
    }

    private void Spawn(CarType type)
    {
        foreach (var o in SceneObject.FindObjectsOfType<VehicleController>())
        {
            SceneObject.Destroy(o.SceneObject);
        }

        if (SceneObject.Find("Terrain") is null)
        {
            WorldLayers.Setup();
            var ground = TestTruckBuilder.FlatGround(4000f);
            ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(_grade));
        }

        var at = new Vector3(_spawned++ * 60f, 0f, -1500f);
        at.Y = (-at.Z * _grade) + 0.15f;
        _v = VehicleFactory.Build(type, at, 0f, null).Controller;
        _v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(_grade));
        _v.canControl = true;
        _v.StartEngine();
        Steps(30);
    }

    /// <summary>Holds the speed with the pedals and the steering as given; with until, stops once the speed is reached.</summary>
    private void HoldSpeed(float kmh, float steer, float seconds, bool until = false)
    {
        int n = (int)MathF.Round(seconds / Time.FixedDeltaTime);
        for (int i = 0; i < n; i++)
        {
            float err = kmh - _v.speed;
            _v.ScriptedInput = new DriverInput(until ? 1f : Math.Clamp(err * 0.5f, -1f, 1f), steer, false);
            Host.Step(Time.FixedDeltaTime);
            float tilt = MathF.Acos(Math.Clamp(_v.Transform.Up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
            _maxTilt = MathF.Max(_maxTilt, tilt);
            if (until && _v.speed >= kmh)
            {
                return;
            }
        }

        if (until)
        {
            Assert.Fail(_v.Name + " reached only " + _v.speed + " km/h of " + kmh);
        }
    }
}
