/*
 * Builds a game scene in code and gives derived tests shortcuts into it. A test first adjusts
 * Table, BuildExtras or WithFreeRide if it needs to, then calls LoadGame, which stores mode and
 * level, registers Build as the scene's builder, loads the scene and steps one frame. Build makes
 * the record, tasks, HUD and cars first and wires them into a GameManager that stays inactive
 * until the end. Gm, Tasks and Car all go through the static GameManager.instance, so they depend
 * on LoadGame having run.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Control;

/// <summary>
/// Base of the game-controller tests: a small "game" scene with the record, a mission table, the HUD pieces the
/// controller drives, two rescue points and nine stand-in vehicles (a body, a controller, a CarView) in roster order,
/// on the scene-test set-up.
/// </summary>
public abstract class GameTest : SceneTest
{
    protected static IReadOnlyList<CarType> RosterOrder => Roster.Order;

    protected GameManager Gm => GameManager.instance!;

    protected TaskController Tasks => Gm.taskController!;

    /// <summary>The mission table the scene gets; entry 0 is free ride. Tests change it before <see cref="LoadGame"/>.</summary>
    protected List<Task> Table { get; } = [new Task { carType = [CarType.UAZ] }];

    protected Vector3 StartPoint { get; } = new(50f, 0f, 50f);

    /// <summary>
    /// Throws when no car has the type, because First has no fallback.
    /// </summary>
    protected CarView Car(CarType type) => Gm.cars.First(c => c.type == type);

    /// <summary>Runs first while the scene is built: objects the table's records name are made here, in the scene.</summary>
    protected Action? BuildExtras { get; set; }

    /// <summary>Gives the scene a free-ride task controller with its offer screen and the task-completion screen.</summary>
    protected bool WithFreeRide { get; set; }

    /// <summary>Builds and wakes the game scene in the given mode and level, then runs one frame so every Start ran.</summary>
    protected void LoadGame(GameRegime regime, int missionLevel = 0, Action? beforeBuild = null)
    {
        // Mode and level are stored before the load so that objects waking in the scene already
        // find them.
        PlayerData.GameRegime = regime;
        PlayerData.missionLevel = missionLevel;
        // Runs after mode and level are set, so it can still override them, and before Build
        // creates anything.
        beforeBuild?.Invoke();
        SceneManager.Register("game", 1, Build);
        Host.LoadSceneNow("game");
        Host.Step();
    }

    /// <summary>
    /// Returns a hidden group with a button on it and a text in a child. Starting hidden lets a
    /// test tell that the game switched the group on.
    /// </summary>
    private static (SceneObject Group, Button Button, Text Label) ButtonGroup(string name, Transform parent)
    {
        var group = new SceneObject(name, parent);
        var button = group.AddComponent<Button>();
        var label = new SceneObject(name + "Text", group.Transform).AddComponent<Text>();
        group.SetActive(false);
        return (group, button, label);
    }

    private void Build(Scene scene)
    {
        // The record comes first, so BuildExtras and the objects after it can rely on it being
        // there.
        new SceneObject("PlayerData").AddComponent<PlayerData>();
        BuildExtras?.Invoke();
        var hud = new SceneObject("HUD");
        var startObj = new SceneObject("Start");
        startObj.Transform.Position = StartPoint;
        // A heading other than zero lets a test see that the rotation was applied as well as the
        // position.
        startObj.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(200f, 0f, 0f);
        // Starts at 1 because entry 0 is free ride and gets no route. Positions that a test has
        // already set are kept.
        for (int i = 1; i < Table.Count; i++)
        {
            Table[i].startPosition ??= startObj;
            Table[i].position ??= target;
        }

        var taskObj = new SceneObject("TaskController");
        taskObj.AddComponent(new SphereCollider { IsTrigger = true, Radius = 10f });
        var tasks = taskObj.AddComponent<TaskController>();
        // Copies the list but shares the Task objects: a later addition to Table does not reach
        // the controller, a change to an entry does.
        tasks.tasks = [.. Table];
        tasks.arrow = new SceneObject("Arrow", hud.Transform);
        tasks.gameGUI = new SceneObject("GameGUI", hud.Transform);
        tasks.textManagerCareerRegime = MakeTextManager("CareerBriefing", hud.Transform);
        tasks.textManager = MakeTextManager("Briefing", hud.Transform);

        var winObj = new SceneObject("WinMenu", hud.Transform);
        var win = winObj.AddComponent<WinScreen>();
        win.money = new SceneObject("Money", winObj.Transform).AddComponent<Text>();
        // Hidden at the start, so a visible menu means that the game opened it.
        winObj.SetActive(false);
        tasks.win_screen = win;

        var cars = new List<CarView>();
        for (int i = 0; i < RosterOrder.Count; i++)
        {
            // Each car carries the Player tag, not just the one being driven.
            var car = new SceneObject("Car" + RosterOrder[i]) { Tag = "Player" };
            // The cars stand 10 apart in a row, the fourth at x = 30 for example. Their boxes are
            // 2 wide, so they do not touch.
            car.Transform.Position = new Vector3(i * 10f, 0f, -30f);
            // No ground is built here, so gravity is off to keep the cars from falling.
            car.AddComponent(new Rigidbody { Mass = 1000f, UseGravity = false });
            car.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 4f) });
            car.AddComponent<VehicleController>();
            // The lamps hang on a child object, so they have to be searched for among the car's
            // children.
            var lamps = new SceneObject("HeadLights", car.Transform);
            lamps.AddComponent<HeadLights>().lights = [Lamp("HeadlampLeft", lamps.Transform), Lamp("HeadlampRight", lamps.Transform)];
            var view = car.AddComponent<CarView>();
            view.type = RosterOrder[i];
            view.view = car;
            cars.Add(view);
        }

        var gmObj = new SceneObject("GameManager");
        // Kept inactive while its fields are filled, so that the controller does not wake with
        // references missing.
        gmObj.SetActive(false);
        var gm = gmObj.AddComponent<GameManager>();
        gm.taskController = tasks;
        gm.winMenu = win;
        // The same two text managers serve the task controller and the game controller, so both
        // write to the same boxes.
        gm.textManager = tasks.textManager;
        gm.textManagerCareerRegime = tasks.textManagerCareerRegime;
        gm.moneyText = new SceneObject("Gold", hud.Transform).AddComponent<Text>();
        gm.commonGUI = new SceneObject("CommonGUI", hud.Transform);
        gm.commonCarGUI = new SceneObject("CommonCarGUI", hud.Transform);
        gm.towGUI = new SceneObject("TowGUI", hud.Transform);
        gm.towCarGUI = new SceneObject("TowCarGUI", hud.Transform);
        gm.timberTruckCarGUI = new SceneObject("TimberCarGUI", hud.Transform);
        gm.timberTruckCraneGUI = new SceneObject("TimberCraneGUI", hud.Transform);
        gm.loggingTruckCarGUI = new SceneObject("LoggingCarGUI", hud.Transform);
        gm.loggingTruckGUI = new SceneObject("LoggingGUI", hud.Transform);
        gm.lose_screen = new SceneObject("LoseScreen", hud.Transform);
        gm.lose_screen.SetActive(false);
        gm.fuelSlider = new SceneObject("Fuel", hud.Transform).AddComponent<Slider>();
        gm.breakingSlider = new SceneObject("Durability", hud.Transform).AddComponent<Slider>();
        // Only the group is handed over; the button and label are not assigned to the controller
        // here.
        var (fuelGroup, _, _) = ButtonGroup("Refill", hud.Transform);
        gm.interactionButtonGO = fuelGroup;
        gm.interactionSubTextGO = new SceneObject("RefillPrice", hud.Transform);
        gm.interactionCostText = gm.interactionSubTextGO.AddComponent<Text>();
        var (repairGroup, _, _) = ButtonGroup("Repair", hud.Transform);
        gm.interactionRepairButtonGO = repairGroup;
        gm.interactionRepairSubTextGO = new SceneObject("RepairPrice", hud.Transform);
        var bannerObj = new SceneObject("Banner", hud.Transform);
        var banner = bannerObj.AddComponent<PopupInfo>();
        banner.label = bannerObj.AddComponent<Text>();
        // The banner times are short so that a test can outlast them in a few simulated seconds.
        banner.show_time = 2f;
        banner.flash_time = 1f;
        gm.popupInfo = banner;
        bannerObj.SetActive(false);
        // Order matters: a nearly empty tank leads to the second entry, and the first wins when
        // both are equally near. Each lies 100 from the origin.
        gm.resPoints =
        [
            Point("RescuePoint1", new Vector3(-100f, 0f, 0f)),
            Point("RescuePoint2", new Vector3(100f, 0f, 0f)),
        ];

        // For lights, low gear and lock alike, only the off look starts visible, which matches a
        // vehicle that nobody has touched.
        gm.lightOff = new SceneObject("LightOff", hud.Transform);
        gm.lightNear = new SceneObject("LightNear", hud.Transform);
        gm.lightFar = new SceneObject("LightFar", hud.Transform);
        gm.lightNear.SetActive(false);
        gm.lightFar.SetActive(false);
        gm.lowOnButton = new SceneObject("LowOn", hud.Transform);
        gm.lowOffButton = new SceneObject("LowOff", hud.Transform);
        gm.lowOnButton.SetActive(false);
        gm.diffLockOnButton = new SceneObject("DiffLockOn", hud.Transform);
        gm.diffLockOffButton = new SceneObject("DiffLockOff", hud.Transform);
        gm.diffLockOnButton.SetActive(false);
        gm.cars = [.. cars];
        // The free-ride parts have to be attached before the controller is activated below.
        if (WithFreeRide)
        {
            BuildFreeRide(gm, hud.Transform);
        }

        // The last step, since activation lets the controller wake with its whole scene in place.
        gmObj.SetActive(true);
    }

    /// <summary>
    /// Adds the free-ride controller with its zone, offer screen and completion menu, and hands the
    /// controller and the menu to the game controller.
    /// </summary>
    private static void BuildFreeRide(GameManager gm, Transform hud)
    {
        var zoneObj = new SceneObject("FreeRideTaskController");
        var zone = new SphereCollider { IsTrigger = true, Radius = 10f };
        zoneObj.AddComponent(zone);
        // The zone starts disabled, so a car standing in it triggers nothing until the game turns
        // it on.
        zone.Enabled = false;
        var freeRide = zoneObj.AddComponent<FreeRideTaskController>();
        var offerObj = new SceneObject("TaskOffer", hud);
        var offer = offerObj.AddComponent<TaskOfferScreen>();
        offer.screen = offerObj;
        offer.accept = new SceneObject("Accept", offerObj.Transform).AddComponent<Button>();
        offer.decline = new SceneObject("Decline", offerObj.Transform).AddComponent<Button>();
        offer.reason = new SceneObject("Reason", offerObj.Transform).AddComponent<Text>();
        offerObj.SetActive(false);
        freeRide.offerScreen = offer;
        // The offer screen and the controller share one accept button, so a single click reaches
        // both.
        freeRide.AgreeButton = offer.accept;
        freeRide.RedMark = new SceneObject("RedMark", hud);
        freeRide.RedMark.SetActive(false);
        gm.freeRideTaskController = freeRide;

        var taskObj = new SceneObject("TaskCompletionMenu", hud);
        var task = taskObj.AddComponent<WinScreen>();
        task.money = new SceneObject("Money", taskObj.Transform).AddComponent<Text>();
        taskObj.SetActive(false);
        gm.taskCompletionMenu = task;
    }

    /// <summary>
    /// Sets only the type; range and intensity are left for the light command to write.
    /// </summary>
    private static Light Lamp(string name, Transform parent)
    {
        var lamp = new SceneObject(name, parent).AddComponent<Light>();
        lamp.Type = LightType.Spot;
        return lamp;
    }

    private static SceneObject Point(string name, Vector3 at)
    {
        var p = new SceneObject(name);
        p.Transform.Position = at;
        return p;
    }

    /// <summary>
    /// The manager sits on an object that stays active and the text in a hidden box below it, so
    /// the manager can still run and open the box.
    /// </summary>
    private static TextManager MakeTextManager(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent);
        var manager = obj.AddComponent<TextManager>();
        var box = new SceneObject(name + "Box", obj.Transform);
        new SceneObject(name + "Text", box.Transform).AddComponent<Text>();
        box.SetActive(false);
        manager.textObject = box;
        return manager;
    }
}
