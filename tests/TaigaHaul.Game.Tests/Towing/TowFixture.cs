using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.Towing;

/// <summary>
/// A tow truck on a kinematic body with two fork-tip volumes, a hitch arm and the tow button, two broken cars
/// side by side, and a game controller with a task controller and a countdown. Moving the truck moves the tips
/// over the cars through the real trigger path.
/// </summary>
public abstract class TowFixture : SceneTest
{
    protected TowFixture()
        : base(0.02)
    {
        var holder = new SceneObject("GameManager");
        holder.SetActive(false);
        Gm = holder.AddComponent<GameManager>();
        GameManager.instance = Gm;
        Tasks = holder.AddComponent<TaskController>();
        Gm.taskController = Tasks;
        Timer = new SceneObject("Countdown").AddComponent<Timer>();

        CarA = Car("xUAZ", new Vector3(0f, 0.5f, 0f));
        CarB = Car("KRAZ", new Vector3(2.6f, 0.5f, 0f));

        Truck = new SceneObject("TowTruck");
        Truck.SetActive(false);
        Truck.Transform.Position = new Vector3(0f, 0.5f, 30f);
        var body = Truck.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Truck.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 4f) });
        Vehicle = Truck.AddComponent<VehicleController>();
        Vehicle.startEngineOnEnable = false;
        var towObject = new SceneObject("TowObject", Truck.Transform);
        var button = towObject.AddComponent<DashboardButton>();
        var hand = new SceneObject("CarHand", Truck.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        var attach = new SceneObject("Attach").AddComponent<Button>();
        var label = new SceneObject("Label", attach.Transform).AddComponent<Text>();
        Tow = Truck.AddComponent<TowController>();
        Tow.carHand = hand;
        Tow.attachCar = attach;
        Tow.towObject = towObject;
        Tow.timer = Timer;
        Tow.towTipLeft = Tip("TowTipLeft", -0.6f);
        Tow.towTipRight = Tip("TowTipRight", 0.6f);
        Truck.SetActive(true);
        RunFrames(2);
        _ = button;
        _ = label;
    }

    protected GameManager Gm { get; }

    protected TaskController Tasks { get; }

    protected Timer Timer { get; }

    protected SceneObject Truck { get; }

    protected VehicleController Vehicle { get; }

    protected TowController Tow { get; }

    protected SceneObject CarA { get; }

    protected SceneObject CarB { get; }

    protected Button Attach => Tow.attachCar!;

    protected string Label => Tow.attachCarText!.Content;

    protected static CarEvacuation Evacuation(SceneObject car) => car.GetComponent<CarEvacuation>()!;

    /// <summary>Puts the left tip at <paramref name="leftTip"/> (the right one 1.2 m to its right) and lets the triggers see it.</summary>
    protected void TipsAt(Vector3 leftTip)
    {
        Truck.Transform.Position = leftTip + new Vector3(0.6f, 0f, 3f);
        RunFrames(3);
    }

    protected void TipsAway() => TipsAt(new Vector3(0f, 0.5f, 40f));

    /// <summary>
    /// Throws a free box at <paramref name="target"/> from 3 m along <paramref name="from"/> at the speed given (no
    /// gravity, no drag, so it meets the target at that speed), lets the physics report the contact, and takes the
    /// box away again.
    /// </summary>
    protected void Knock(SceneObject target, Vector3 from, float speed, string name = "Rock")
    {
        var rock = new SceneObject(name);
        rock.Transform.Position = target.Transform.Position + (Vector3.Normalize(from) * 3f);
        rock.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        var body = rock.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        body.Mass = 200f;
        RunFrames(1);
        body.Velocity = -Vector3.Normalize(from) * speed;
        RunSeconds(0.6);
        SceneObject.Destroy(rock);
        RunFrames(1);
    }

    protected void TowModeSwitch()
    {
        Tow.towButton!.Press();
        RunFrames(1);
    }

    private static SceneObject Car(string name, Vector3 at)
    {
        var car = new SceneObject(name) { Tag = WorldTags.CarToEvacuate };
        car.Transform.Position = at;
        car.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1f, 3f) });
        // No ground here: a car let go would fall away from the tips.
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        car.AddComponent<CarEvacuation>().halo = new SceneObject("Halo", car.Transform);
        return car;
    }

    private Tow Tip(string name, float x)
    {
        var tip = new SceneObject(name, Truck.Transform);
        tip.Transform.LocalPosition = new Vector3(x, 0f, -3f);
        tip.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.6f, 0.6f), IsTrigger = true });
        return tip.AddComponent<Tow>();
    }
}
