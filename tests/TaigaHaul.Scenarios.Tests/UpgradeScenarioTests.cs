using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Upgrades are felt: the KRAZ at engine and brake level 11 against level 1, on the highway's south straight.</summary>
public sealed class UpgradeScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    [Fact]
    public void AtLevel11_TheKrazReaches40Sooner_AndStopsShorter_ThanAtLevel1()
    {
        var (accel1, stop1) = Measure(1);
        var (accel11, stop11) = Measure(11);
        output.WriteLine($"KRAZ level 1: 0-40 km/h {accel1:F2} s, 40-0 {stop1:F1} m; level 11: 0-40 km/h {accel11:F2} s, 40-0 {stop11:F1} m");
        Assert.True(accel11 < accel1 * 0.9f, $"0-40 km/h {accel11:F2} s at level 11 against {accel1:F2} s at level 1");
        Assert.True(stop11 < stop1 * 0.9f, $"40-0 in {stop11:F1} m at level 11 against {stop1:F1} m at level 1");
    }

    /// <summary>Free ride in the KRAZ with both levels set and saved, the scene loaded again so the vehicle starts with them.</summary>
    private (float Seconds, float Metres) Measure(int level)
    {
        StartGame(GameRegime.Free, 0);
        var record = PlayerData.instance!;
        foreach (var car in record.playerCars!)
        {
            car.current = car.type == CarType.KRAZ;
        }

        var kraz = record.GetCarOfType(CarType.KRAZ)!;
        kraz.bought = true;
        kraz.engineUpgrade = kraz.brakeUpgrade = level;
        Assert.True(record.SaveData());
        StartGame(GameRegime.Free, 0);
        CloseAnyAdvert();
        DismissTutorial();
        Assert.Equal(CarType.KRAZ, Gm.playerCar!.type);

        // Set down on the straight, facing east, and let it settle.
        Player.SetPositionAndRotation(TerrainField.Shared.GroundPoint(new Vector2(-330f, -480f), 1.2f), MathUtil.Euler(0f, 90f, 0f));
        RunSeconds(2f);
        float t = 0f;
        while (Vehicle.speed < 40f)
        {
            Assert.True(t < 40f, "the KRAZ never reached 40 km/h; " + Describe());
            Sim.HoldKey(Key.W, 2);
            RunFrames(1);
            t += (float)Frame;
        }

        var from = Player.Position;
        int frames = 0;
        while (Vehicle.speed > 0.5f)
        {
            Assert.True(frames < 1500, "the KRAZ never stopped; " + Describe());
            Sim.HoldKey(Key.S, 2);
            RunFrames(1);
            frames++;
        }

        AssertNoErrors("the measured run");
        return (t, FlatDistance(from, Player.Position));
    }
}
