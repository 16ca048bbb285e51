/*
 * Checks that knocks use up an allowance of three only on the listed mission levels, and that logs
 * and the blocker's time window are left out. Car makes the towed car, Controller sets the level
 * and the counter's display, and Knock throws a body at the car and puts the scene back. In the
 * counting tests the car is made before the controller.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

/// <summary>The knock allowance of the towed cars, counted from real hard collisions the cars report.</summary>
public sealed class DamageControllerTests : SceneTest
{
    private static CarEvacuation Car(Vector3 at)
    {
        var obj = new SceneObject("UAZ") { Tag = "CarToEvacuate" };
        obj.Transform.Position = at;
        obj.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 4f) });
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1500f;
        return obj.AddComponent<CarEvacuation>();
    }

    /// <summary>
    /// The rock's near face starts 2.5 m from the car's side, so at 9 m/s it arrives after about
    /// 0.28 s, well inside the 0.6 s run. Its name matters, because a log is not counted.
    /// </summary>
    private void Knock(CarEvacuation car, float speed = 9f, string name = "Rock")
    {
        var rock = new SceneObject(name);
        rock.Transform.Position = car.Transform.Position + new Vector3(-4f, 0f, 0f);
        rock.AddComponent(new BoxCollider { Size = Vector3.One });
        var body = rock.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 800f;
        RunFrames(1);
        body.Velocity = new Vector3(speed, 0f, 0f);
        RunSeconds(0.6);
        SceneObject.Destroy(rock);
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // The hit shoves the car along X; putting it back gives the next rock the same run-up.
        car.Transform.Position = car.Transform.Position with { X = 0f };
        RunFrames(2);
    }

    /// <summary>
    /// The mission level is static, so it is set before the controller exists and is ready when the
    /// first frame starts it.
    /// </summary>
    private DamageController Controller(int level, params int[] levels)
    {
        PlayerData.missionLevel = level;
        var panel = new SceneObject("DamagePill");
        var d = new SceneObject("DamageController").AddComponent<DamageController>();
        d.damageObj = panel;
        d.damageText = new SceneObject("Text", panel.Transform).AddComponent<Text>();
        d.levels = levels;
        RunFrames(1);
        return d;
    }

    [Fact]
    public void OnAListedLevel_HardKnocksCountDownBelowZero_AndALogDoesNotCount()
    {
        var car = Car(Vector3.Zero);
        var d = Controller(12, 5, 12, 18);
        Assert.True(d.damageObj!.ActiveSelf);
        Assert.True(d.damageActive);
        Assert.Equal("3/3", d.damageText!.Content);

        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Knock(car);
            shown.Add(d.damageText.Content);
        }

        // Four knocks take 3 down to -1: the count is not held at zero.
        Assert.Equal(["2/3", "1/3", "0/3", "-1/3"], shown);
        Knock(car, name: "Log 3");
        Assert.Equal("-1/3", d.damageText.Content);
    }

    [Fact]
    public void OnAnotherLevel_TheCounterStaysHidden_AndNothingIsCounted()
    {
        var car = Car(Vector3.Zero);
        var d = Controller(7, 12, 18);
        Assert.False(d.damageObj!.ActiveSelf);
        Knock(car);
        Assert.Equal(3, d.durability);
    }

    [Fact]
    public void TheBlocker_MakesTheCarsIgnoreKnocksFor5Seconds_AndWithoutCarsOnlyWarns()
    {
        // With no car in the scene the blocker has nothing to protect and only logs. This
        // controller is destroyed before the second half begins.
        var lonely = Controller(12, 12);
        lonely.DamageBlocker();
        Assert.Contains(Log.Recent, e => e.Message == "DamageController - DamageBlocker() - carEv == null");
        SceneObject.Destroy(lonely);
        RunFrames(1);

        var car = Car(Vector3.Zero);
        var d = Controller(12, 12);
        d.DamageBlocker();
        Knock(car);
        Assert.Equal(3, d.durability);
        // The first knock falls within the blocked time. Five more seconds outlast it, so the next
        // knock counts and 3 becomes 2.
        RunSeconds(5);
        Knock(car);
        Assert.Equal(2, d.durability);
    }
}
