/*
 * Builds the game scene's whole HUD in code and returns the handles to it in a HudObjects. Build
 * makes the canvas and its groups, fills them through the helper methods, and then wires the
 * hotkeys, the pause screen and the winch to the finished screens, which therefore have to exist
 * first. Screens, prompts and equipment groups are built complete and switched off, so showing one
 * later takes only an activation. Buttons reach the game through GameManager.instance, looked up
 * at the click. Siblings draw in the order they are made, and LiveCap keeps button caps in step
 * with the bindings.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Hud;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Towing;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Ui;

/// <summary>
/// The game scene's HUD: the groups the game controller switches (common, common driving, and the driving and
/// equipment groups of the harvester, tow truck and logging vehicles), the station buttons, the countdown, the
/// minimap, and the pause, win, task, lose, tutorial and rescue screens. Every control shows its key.
/// </summary>
public static class GameHud
{
    /// <summary>
    /// Each call makes a new canvas with new objects under it; only the click sound is shared
    /// between calls. The order of the blocks matters where a later one uses an earlier result, as
    /// the modal lists near the end do.
    /// </summary>
    public static HudObjects Build()
    {
        // Fills the shared clip only when none is set, so building the HUD again keeps the sound
        // already there.
        UiSystem.ClickClip ??= GameSounds.ButtonClick();
        var canvas = Canvas("HUD");
        var root = canvas.Transform;
        // Made before the other groups, so the mud draws beneath the controls. It starts fully
        // transparent, and it ignores the pointer because it would otherwise lie over the view and
        // take clicks.
        var dirt = Group("DirtImage", root).SceneObject.AddComponent<Image>();
        dirt.Sprite = MudSplatterPicture.Sprite;
        dirt.Color = Color.White with { A = 0f };
        dirt.RaycastTarget = false;
        // The three groups are switched separately. What is also needed on foot (pause, map,
        // station offers, GET IN) belongs in common, the mission card and timer in gameGUI, and
        // the pedals, steering and other driving controls in commonCarGUI.
        var common = Group("commonGUI", root);
        var gameGui = Group("gameGUI", root);
        var carGui = Group("commonCarGUI", root);

        var gold = PanelBox("GoldPanel", common.Transform, Vector2.Zero, new Vector2(32, 32), new Vector2(300, 80), 40);
        Icon("Coin", gold, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(12, 0), 58, new Vector2(0, 0.5f));
        var money = Label("moneyText", gold, "0", 44, true, TextAnchor.MiddleLeft);
        // The text fills the panel and is then moved 86 to the right, past the coin, which ends at
        // 12 + 58 = 70.
        money.SceneObject.GetComponent<RectTransform>()!.Stretch().AnchoredPosition = new Vector2(86, 0);

        // The left column is placed by hand, from the top: gold 32 to 112, gauges 126 to 238,
        // mission card 254 to 318, speedometer 340 to 472, equipment chip 488 to 544. Making one
        // taller means moving those below it.
        var gauges = PanelBox("Gauges", common.Transform, Vector2.Zero, new Vector2(32, 126), new Vector2(420, 112), 26);
        Icon("FuelIcon", gauges, SpriteIcon.Fuel, Orange, Vector2.Zero, new Vector2(20, 14), 38, Vector2.Zero);
        var fuel = Gauge("fuelSlider", gauges, new Vector2(72, 24), new Vector2(324, 20), Orange, 1f);
        Icon("RepairIcon", gauges, SpriteIcon.Wrench, Green, Vector2.Zero, new Vector2(20, 60), 38, Vector2.Zero);
        var durability = Gauge("breakingSlider", gauges, new Vector2(72, 70), new Vector2(324, 20), Green, 1f);
        fuel.SceneObject.AddComponent<SliderKostil>();
        durability.SceneObject.AddComponent<SliderKostil>();

        var card = PanelBox("MissionCard", gameGui.Transform, Vector2.Zero, new Vector2(32, 254), new Vector2(420, 64), 24);
        var missionTitle = Label("Title", card, string.Empty, 22, true, TextAnchor.MiddleLeft, Gold);
        // The card is only 64 tall, so a long title has to stay on one line.
        missionTitle.Wrap = false;
        missionTitle.SceneObject.GetComponent<RectTransform>()!.Stretch(20);

        var timerObj = PanelBox("TimerPill", gameGui.Transform, new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(230, 84), 42, new Vector2(0.5f, 0));
        // Relies on PanelBox putting an Image on the panel it returns; the lose card and the winch
        // hint do the same.
        timerObj.GetComponent<Image>()!.BorderColor = Red;
        timerObj.GetComponent<Image>()!.BorderWidth = 4;
        var timerText = Label("Time", timerObj, "00:00", 48, true);

        // The top right buttons are 92 wide and step by 108, at -32, -140, -248 and -356, which
        // leaves a gap of 16. The minimap at 142 starts just below them, since they end at 124.
        var pause = RoundButton("PauseButton", common.Transform, new Vector2(1, 0), new Vector2(-32, 32), 92, SpriteIcon.Pause, Panel, Cap(Controls.Pause));
        var camera = RoundButton("CameraButton", common.Transform, new Vector2(1, 0), new Vector2(-140, 32), 92, SpriteIcon.Camera, Panel, Cap(Controls.Camera));
        var light = RoundButton("LightButton", common.Transform, new Vector2(1, 0), new Vector2(-248, 32), 92, null, Panel, Cap(Controls.Lights));
        var (lightOff, lightNear, lightFar) = LightLooks(light);
        var rescue = RoundButton("RescueButton", common.Transform, new Vector2(1, 0), new Vector2(-356, 32), 92, SpriteIcon.Hook, Color.Hex("#b3261ee0"), Cap(Controls.Rescue));

        var mapFrame = PanelBox("MinimapFrame", common.Transform, new Vector2(1, 0), new Vector2(-32, 142), new Vector2(256, 256), 20, new Vector2(1, 0));
        var mapImage = Child("Map", mapFrame, r => r.Stretch(8)).SceneObject.AddComponent<Image>();
        mapImage.Sprite = MinimapPicture.MapSprite;
        mapImage.RaycastTarget = false;
        // The fog is a child of the map picture and is made before the markers, so it covers the
        // map while the dots and the player's arrow draw over it.
        var mapFog = Child("Fog", mapImage.SceneObject.GetComponent<RectTransform>()!, r => r.Stretch()).SceneObject.AddComponent<Image>();
        mapFog.RaycastTarget = false;
        var minimapFog = mapFog.SceneObject.AddComponent<Game.World.MinimapFog>();
        // The same MapLayout.Size goes to the MinimapView below. The two must agree, or the fog
        // would not line up with the markers.
        minimapFog.mapSize = World.MapLayout.Size;
        var mapRect = mapImage.SceneObject.GetComponent<RectTransform>()!;
        // A fixed set of 12 dots, made hidden and handed to the MinimapView as an array. Nothing
        // here makes more of them later.
        var points = new RectTransform[12];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = MapMarker("Point " + i, mapRect, 16, Sprite.Circle(), Color.Hex("#4fc3f7"));
            points[i].SceneObject.SetActive(false);
        }

        var target = MapMarker("TargetMarker", mapRect, 30, Sprite.Circle(), Gold);
        target.SceneObject.GetComponent<Image>()!.BorderColor = Color.White;
        target.SceneObject.GetComponent<Image>()!.BorderWidth = 4;
        target.SceneObject.SetActive(false);

        // The player's marker last, over every other.
        var marker = Child("PlayerMarker", mapRect, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26), new Vector2(0.5f, 0.5f)));
        var markerImage = marker.SceneObject.AddComponent<Image>();
        markerImage.Sprite = Sprite.Arrow(-90f);
        markerImage.Color = Red;
        markerImage.RaycastTarget = false;
        var minimap = mapFrame.SceneObject.AddComponent<MinimapView>();
        minimap.marker = marker;
        minimap.map = mapImage;
        minimap.fog = mapFog;
        minimap.target = target;
        minimap.points = points;
        minimap.mapSize = MapLayout.Size;

        // Station offers: hidden until the player drives into a station.
        var refill = PillButton("RefillButton", common.Transform, new Vector2(1, 0.5f), new Vector2(-32, 40), new Vector2(300, 88), Orange, "Refill", SpriteIcon.Fuel, new Vector2(1, 0.5f), Cap(Controls.TakeOffer));
        // The price hangs on the button's lower edge: the button spans -4 to 84 around its centre
        // at 40, and the price 74 to 126 around 100. The repair pair repeats this 140 lower.
        var refillPrice = PanelBox("RefillPrice", common.Transform, new Vector2(1, 0.5f), new Vector2(-32, 100), new Vector2(160, 52), 26, new Vector2(1, 0.5f));
        var refillCost = Label("Cost", refillPrice, "100", 30, true, TextAnchor.MiddleCenter, Gold);
        var repair = PillButton("RepairButton", common.Transform, new Vector2(1, 0.5f), new Vector2(-32, 180), new Vector2(300, 88), Green, "Repair", SpriteIcon.Wrench, new Vector2(1, 0.5f), Cap(Controls.TakeOffer));
        var repairPrice = PanelBox("RepairPrice", common.Transform, new Vector2(1, 0.5f), new Vector2(-32, 240), new Vector2(160, 52), 26, new Vector2(1, 0.5f));
        Label("Cost", repairPrice, "100", 30, true, TextAnchor.MiddleCenter, Gold);
        // Button and price are siblings, so hiding a button does not hide its price; all four are
        // switched one by one.
        foreach (var o in new[] { refill.SceneObject, refillPrice.SceneObject, repair.SceneObject, repairPrice.SceneObject })
        {
            o.SetActive(false);
        }

        // Getting out is part of the driving HUD; getting in shows on foot while a vehicle is in reach.
        var getOut = PillButton("GetOutButton", carGui.Transform, new Vector2(1, 0.5f), new Vector2(-32, -60), new Vector2(300, 88), Blue, "GET OUT", null, new Vector2(1, 0.5f), Cap(Controls.GetOut));
        var getIn = PillButton("GetInButton", common.Transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(360, 96), Green, "GET IN", SpriteIcon.Truck, new Vector2(0.5f, 1), Cap(Controls.GetIn));
        getIn.SceneObject.SetActive(false);

        // The loop variables are new on each pass, so each lambda keeps its own control. Refill
        // and repair share the TakeOffer key.
        foreach (var (button, control) in new[] { (pause, Controls.Pause), (camera, Controls.Camera), (light, Controls.Lights), (rescue, Controls.Rescue), (refill, Controls.TakeOffer), (repair, Controls.TakeOffer), (getOut, Controls.GetOut), (getIn, Controls.GetIn) })
        {
            LiveCap(button, () => control.KeyCap);
        }

        // Driving controls shared by every vehicle: pedals right, steering left.
        var brake = Pedal("BrakePedal", carGui.Transform, new Vector2(-232, -40), new Vector2(160, 200), Red, "BRAKE", Controls.Throttle.Name, -1f, Controls.Throttle.KeyCap(negative: true));
        // Gas and brake are the two ends of the one Throttle axis, 1 and -1, just as the two
        // steering buttons are the ends of Steer.
        var gas = Pedal("GasPedal", carGui.Transform, new Vector2(-40, -40), new Vector2(170, 270), Green, "GAS", Controls.Throttle.Name, 1f, Controls.Throttle.KeyCap(negative: false));
        var left = RoundButton("SteerLeft", carGui.Transform, new Vector2(0, 1), new Vector2(40, -40), 170, null, Panel, Controls.Steer.KeyCap(negative: true), Sprite.Arrow(180));
        // A round button knows nothing of axes, so HoldAxis ties it to one; Pedal takes the axis
        // and its direction as arguments instead.
        HoldAxis(left.SceneObject, Controls.Steer.Name, -1f);
        var right = RoundButton("SteerRight", carGui.Transform, new Vector2(0, 1), new Vector2(236, -40), 170, null, Panel, Controls.Steer.KeyCap(negative: false), Sprite.Arrow(0));
        HoldAxis(right.SceneObject, Controls.Steer.Name, 1f);
        // Counted from the right edge, gas covers 40 to 210 and brake 232 to 392, so at 430 the
        // handbrake stands clear to their left.
        var handbrake = PillButton("HandbrakeButton", carGui.Transform, new Vector2(1, 1), new Vector2(-430, -40), new Vector2(180, 72), Grey, "HANDBRAKE", null, new Vector2(1, 1), Controls.Handbrake.KeyCap);
        handbrake.GetComponentInChildren<Text>()!.FontSize = 22;
        // The direction has to match the one given to the pedal or to HoldAxis above, -1 for brake
        // and left, or the button's look would follow the opposite end of the axis.
        foreach (var (button, axis, end) in new[] { (brake, Controls.Throttle, -1f), (gas, Controls.Throttle, 1f), (left, Controls.Steer, -1f), (right, Controls.Steer, 1f) })
        {
            var look = button.SceneObject.AddComponent<Game.Hud.HeldControlLook>();
            (look.button, look.control, look.direction) = (button, axis, end);
        }
        // These are written out because an axis has two keys, and its KeyCap has to be told which
        // side to name; an action's KeyCap has just one.
        LiveCap(brake, () => Controls.Throttle.KeyCap(negative: true));
        LiveCap(gas, () => Controls.Throttle.KeyCap(negative: false));
        LiveCap(left, () => Controls.Steer.KeyCap(negative: true));
        LiveCap(right, () => Controls.Steer.KeyCap(negative: false));
        LiveCap(handbrake, () => Controls.Handbrake.KeyCap);
        // Kept in a variable because the winch still needs the list of modal screens, which can be
        // filled only after they are built.
        var winch = BuildWinchControls(carGui.Transform);
        BuildSpeedometer(carGui.Transform);

        // Above the handbrake: horn, low gear and the differential lock; the lit look shows what is engaged.
        var horn = RoundButton("HornButton", carGui.Transform, new Vector2(1, 1), new Vector2(-430, -132), 92, SpriteIcon.Horn, Panel, Cap(Controls.Horn));
        var hornSource = horn.SceneObject.AddComponent<Engine.Audio.AudioSource>();
        hornSource.Clip = GameSounds.AirHorn();
        // Looped, so the horn can go on sounding for as long as the source is kept playing.
        hornSource.Loop = true;
        horn.SceneObject.AddComponent<HornButton>().hornBtn = horn;
        var low = RoundButton("LowGearButton", carGui.Transform, new Vector2(1, 1), new Vector2(-534, -132), 92, null, Panel, Cap(Controls.LowGear));
        var (lowOn, lowOff) = ToggleLooks(low, null, "LOW");
        var diff = RoundButton("DiffLockButton", carGui.Transform, new Vector2(1, 1), new Vector2(-638, -132), 92, null, Panel, Cap(Controls.DiffLock));
        var (diffOn, diffOff) = ToggleLooks(diff, SpriteIcon.Lock, "DIFF");
        // The instance is looked up at the click and not captured here, so the HUD can be built
        // before a manager exists, and a click while there is none does nothing. The other
        // GameManager listeners work the same way.
        low.OnClick.AddListener(() => GameManager.instance?.LowGear());
        diff.OnClick.AddListener(() => GameManager.instance?.DiffLock());
        foreach (var (button, control) in new[] { (horn, Controls.Horn), (low, Controls.LowGear), (diff, Controls.DiffLock) })
        {
            LiveCap(button, () => control.KeyCap);
        }

        // Each equipment vehicle has two groups: a car group with its chip and switch button, and
        // a crane group with the levers. EquipmentChip returns the group's SceneObject while
        // Group's result still needs .SceneObject, which is why the two are used differently
        // below.
        var timberCar = EquipmentChip("timberTruckCarGUI", root, "HARVESTER", SpriteIcon.Tree);
        var timberCrane = Group("timberTruckCraneGUI", root);
        var towCar = EquipmentChip("towCarGUI", root, "TOW TRUCK", SpriteIcon.Hook);
        var tow = Group("towGUI", root);
        var towControls = BuildTowControls(towCar.Transform, root, tow, carGui.SceneObject);
        var loggingCar = EquipmentChip("loggingTruckCarGUI", root, "LOGGING CRANE", SpriteIcon.Truck);
        var logging = Group("loggingTruckGUI", root);
        var switchButton = PillButton("LoggingTruckSwitchButton", loggingCar.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 72), Blue, "CRANE / DRIVE", null, new Vector2(0.5f, 1), "Tab");
        var timberSwitch = PillButton("TimberTruckSwitchButton", timberCar.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 72), Blue, "CRANE / DRIVE", null, new Vector2(0.5f, 1), "Tab");
        var timberPanel = CranePanel.BuildTimber(timberCrane);
        var saw = PillButton("SawButton", timberCrane.Transform, new Vector2(0.5f, 0), new Vector2(300, 36), new Vector2(300, 104), Orange, "SAW", SpriteIcon.Tree, new Vector2(0.5f, 0), Cap(Controls.Saw));
        saw.SceneObject.AddComponent<ButtonAction>().action = Controls.Saw.Name;
        // Starts disabled. It goes out as SawButton in HudObjects, so that game code can enable
        // it.
        saw.Interactable = false;
        LiveCap(saw, () => Controls.Saw.KeyCap);
        var loggingPanel = CranePanel.BuildLogging(logging);
        // Both switches swap their crane group with the same carGui. The buttons belong to the car
        // groups, outside the two panels being swapped, so a swap does not hide the button that
        // started it.
        CranePanel.WireSwitch(timberSwitch, timberCrane.SceneObject, carGui.SceneObject);
        CranePanel.WireSwitch(switchButton, logging.SceneObject, carGui.SceneObject);
        // Hidden after their contents are in place. The common, mission and driving groups are
        // left on.
        foreach (var g in new[] { timberCar, timberCrane.SceneObject, towCar, tow.SceneObject, loggingCar, logging.SceneObject })
        {
            g.SetActive(false);
        }

        var pauseScreen = BuildPause(root);
        // With withNext true, the next and upgrade buttons exist, which is what the null-forgiving
        // marks on winNext and upgrade rest on further down.
        var (win, winNext, winRestart, winMenu, upgrade) = BuildWin(root, "WinMenu", "MISSION COMPLETE", withNext: true);
        // The task screen's restart button is dropped here because BuildWin has turned it into
        // CONTINUE; it must not be listed among RestartButtons.
        var (task, _, _, taskMenu, _) = BuildWin(root, "TaskCompletionMenu", "TASK COMPLETE", withNext: false);
        var (lose, loseRestart, loseMenu, lostLog, loseReason) = BuildLose(root);
        var careerComplete = BuildCareerComplete(root);
        var (tutCommon, okCommon) = Tutorial(root, "TutorialCommon", "HOW TO DRIVE", DrivingHelp(), () => GameManager.instance?.TutorialCompleted());
        // The keys in this text are read once, while it is put together. Unlike the button caps,
        // it does not follow a binding changed afterwards.
        var (tutHarvester, okHarvester) = Tutorial(root, "TutorialHarvester", "THE HARVESTER", "Tab works the crane. Turn the head on its side (" + Controls.CraneRotate2.KeyCap(negative: true) + " / " + Controls.CraneRotate2.KeyCap(negative: false) + ")\nand bring both jaws round a marked trunk, then SAW (" + Controls.Saw.KeyCap + ").\nOpen the jaws to drop the log.", () => GameManager.instance?.TutorialCompletedTimber());
        // Hooks list the positive key first and boom and arm the negative one, because the rope
        // lever runs bottom to top. Each pair thus reads in the order of its lever's words: UP /
        // DOWN, OUT / IN, UP / DOWN.
        var (tutTow, okTow) = Tutorial(root, "TutorialTow", "THE TOW TRUCK", "Back up to a broken car and couple it with the fork.\nTow it into the evacuation zone and uncouple.\n" + Controls.CraneMode.KeyCap + " works the crane: boom " + Controls.TowCraneBoom.KeyCap(negative: true) + " / " + Controls.TowCraneBoom.KeyCap(negative: false) + ", arm " + Controls.TowCraneArm.KeyCap(negative: true) + " / " + Controls.TowCraneArm.KeyCap(negative: false) + ", hooks " + Controls.TowCraneRope.KeyCap(negative: false) + " / " + Controls.TowCraneRope.KeyCap(negative: true) + ".", () => GameManager.instance?.TutorialCompletedTow());
        var (rescuePanel, call) = BuildRescue(root);
        var (taskOffer, redMark) = TaskOfferLayout.Build(root);

        var hotkeys = common.SceneObject.AddComponent<HudHotkeys>();
        hotkeys.rescuePanel = rescuePanel.SceneObject;
        hotkeys.refillButton = refill;
        hotkeys.repairButton = repair;
        hotkeys.getInButton = getIn;
        hotkeys.getOutButton = getOut;
        // Holds every modal screen made above, so it can be filled only at this point. A new modal
        // has to be added here, and to the pause screen's blockers below if it belongs there too.
        hotkeys.modals = [pauseScreen.screen, win.SceneObject, task.SceneObject, lose, careerComplete, rescuePanel.SceneObject, tutCommon, tutHarvester, tutTow, taskOffer.screen];
        // The winch was built with the driving controls, before these screens, so it gets the list
        // only now.
        winch.modals = hotkeys.modals;
        light.OnClick.AddListener(() => GameManager.instance?.ChangeLight());
        var cameraModes = camera.SceneObject.AddComponent<DashboardButton>();
        cameraModes.Kind = DashboardButtonKind.ChangeCamera;
        camera.OnClick.AddListener(cameraModes.Press);
        hotkeys.cameraButton = camera;
        pause.OnClick.AddListener(pauseScreen.Open);
        // Only opens the panel. Paying and moving the vehicle happen in the panel's own call
        // button.
        rescue.OnClick.AddListener(() => rescuePanel.SceneObject.SetActive(true));
        // The tutorials are among the modals but not among the blockers, and the pause screen
        // itself is left out as well.
        pauseScreen.blockers = [win.SceneObject, task.SceneObject, lose, careerComplete, rescuePanel.SceneObject, taskOffer.screen];

        // Escape on the offer declines it; the pause screen must not take the same press.
        pauseScreen.overlays = [.. pauseScreen.overlays, taskOffer.screen];

        // The arrays group buttons that do the same job on different screens: restart comes from
        // the win and lose screens, the menu button from win, task and lose. The career screen
        // gives only its object, as its buttons are wired where they are built.
        return new HudObjects
        {
            Canvas = canvas,
            CommonGUI = common.SceneObject,
            CommonCarGUI = carGui.SceneObject,
            TimberTruckCarGUI = timberCar,
            TimberTruckCraneGUI = timberCrane.SceneObject,
            TowGUI = tow.SceneObject,
            TowCarGUI = towCar,
            LoggingTruckGUI = logging.SceneObject,
            LoggingTruckCarGUI = loggingCar,
            LoggingTruckSwitchButton = switchButton,
            TimberCranePanel = timberPanel,
            SawButton = saw,
            LoggingCranePanel = loggingPanel,
            MoneyText = money,
            FuelSlider = fuel,
            BreakingSlider = durability,
            InteractionButtonGO = refill.SceneObject,
            InteractionSubTextGO = refillPrice.SceneObject,
            InteractionCostText = refillCost,
            InteractionRepairButtonGO = repair.SceneObject,
            InteractionRepairSubTextGO = repairPrice.SceneObject,
            GameGUI = gameGui.SceneObject,
            TimerObject = timerObj.SceneObject,
            TimerText = timerText,
            MissionCard = card.SceneObject,
            MissionTitle = missionTitle,
            WinMenu = win,
            TaskCompletionMenu = task,
            LoseScreen = lose,
            LostLogMessage = lostLog,
            LoseReason = loseReason,
            CareerCompleteScreen = careerComplete,
            TutorialCommon = tutCommon,
            TutorialHarvester = tutHarvester,
            TutorialTow = tutTow,
            RescuePanel = rescuePanel,
            TaskOffer = taskOffer,
            RedMark = redMark,
            Pause = pauseScreen,
            WinNext = [winNext!],
            RestartButtons = [winRestart, loseRestart],
            MenuButtons = [winMenu, taskMenu, loseMenu],
            UpgradeButton = upgrade!,
            TutorialOk = [okCommon, okHarvester, okTow],
            RescueCall = call,
            CameraButton = camera,
            LightButton = light,
            GetInButton = getIn,
            GetOutButton = getOut,
            LightOff = lightOff,
            LightNear = lightNear,
            LightFar = lightFar,
            LowGearButton = low,
            LowOn = lowOn,
            LowOff = lowOff,
            DiffLockButton = diff,
            DiffLockOn = diffOn,
            DiffLockOff = diffOff,
            HornButton = horn,
            DirtImage = dirt,
            Winch = winch,
            Tow = towControls,
        };
    }

    /// <summary>
    /// Gives the key's name as bound at this moment, for the cap a button is built with. LiveCap is
    /// what keeps it current afterwards.
    /// </summary>
    private static string Cap(ActionControl control) => control.KeyCap;

    /// <summary>
    /// The tow truck's controls beside its chip: ATTACH / DETACH (H), the tow-mode switch (Y), lit while tow mode is
    /// on, the forward/reverse switch and CRANE / DRIVE (Tab), which swaps the pedals for the rope crane's levers in
    /// <paramref name="cranePanel"/>; and the zone's detach prompt, on the HUD root, hidden.
    /// </summary>
    private static TowHudObjects BuildTowControls(Transform towCar, Transform root, RectTransform cranePanel, SceneObject drivingPanel)
    {
        // The levers go into the tow crane's own group, while the buttons below go into the chip's
        // group, which stays on when the crane takes the place of the pedals.
        var (boom, arm, rope) = CranePanel.BuildTow(cranePanel);
        var craneSwitch = PillButton("TowCraneSwitchButton", towCar, new Vector2(0.5f, 1), new Vector2(-380, -40), new Vector2(300, 72), Blue, "CRANE / DRIVE", null, new Vector2(0.5f, 1), Cap(Controls.CraneMode));
        CranePanel.WireSwitch(craneSwitch, cranePanel.SceneObject, drivingPanel);
        LiveCap(craneSwitch, () => Controls.CraneMode.KeyCap);

        // The row along the bottom is measured from the middle: the switch covers -530 to -230,
        // this button -200 to 80 and the mode button 104 to 196.
        var attach = PillButton("AttachCarButton", towCar, new Vector2(0.5f, 1), new Vector2(-60, -40), new Vector2(280, 80), Green, TowController.ATTACH, SpriteIcon.Hook, new Vector2(0.5f, 1), Cap(Controls.TowAttach));
        // Starts disabled and reading ATTACH. Both the button and its label text are returned, so
        // the caption can be changed as well as the state.
        attach.Interactable = false;
        attach.SceneObject.AddComponent<ButtonAction>().action = Controls.TowAttach.Name;
        LiveCap(attach, () => Controls.TowAttach.KeyCap);
        var mode = RoundButton("TowModeButton", towCar, new Vector2(0.5f, 1), new Vector2(150, -34), 92, null, Panel, Cap(Controls.TowMode));
        var (modeOn, modeOff) = ToggleLooks(mode, null, "TOW");
        mode.SceneObject.AddComponent<ButtonAction>().action = Controls.TowMode.Name;
        LiveCap(mode, () => Controls.TowMode.KeyCap);
        var look = towCar.SceneObject.AddComponent<TowHud>();
        (look.modeOn, look.modeOff) = (modeOn, modeOff);

        // The button's own caption is empty; F, the track and R are drawn on it instead. Across
        // its 180 they cover 14 to 44, 50 to 130 and 136 to 166.
        var gear = PillButton("TowGearButton", towCar, new Vector2(0.5f, 1), new Vector2(-60, -130), new Vector2(180, 56), Panel, string.Empty, null, new Vector2(0.5f, 1));
        var gearRt = gear.GetComponent<RectTransform>()!;
        Label("Forward", gearRt, "F", 24).SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(30, 40), new Vector2(0, 0.5f));
        Label("Reverse", gearRt, "R", 24).SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(30, 40), new Vector2(1, 0.5f));
        var track = Child("GearTrack", gearRt, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 26), new Vector2(0.5f, 0.5f)));
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Sprite = Sprite.RoundedRect(13);
        trackImage.Color = Color.Hex("#00000080");
        // Track and handle let the pointer through, so a press on them lands on the gear button
        // underneath.
        trackImage.RaycastTarget = false;
        var handle = Child("Handle", track, r => r.Stretch());
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Sprite = Sprite.RoundedRect(11);
        handleImage.Color = Gold;
        handleImage.RaycastTarget = false;
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = UiDirection.LeftToRight;
        bar.HandleRect = handle;
        bar.Size = 0.5f;
        // The bar only shows the gear. The player presses the button around it and cannot drag the
        // handle.
        bar.Interactable = false;
        // The handle is half the track and the bar runs left to right, so 0 puts it on the F side
        // and 1 on the R side. Setting the value without notifying keeps listeners from taking
        // this as a gear change.
        bar.SetValueWithoutNotify(0f);
        var towGear = towCar.SceneObject.AddComponent<TowGear>();
        (towGear.gearBoxScrollbar, towGear.gearBoxButton) = (bar, gear);

        var prompt = PanelBox("DetachPrompt", root, new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(620, 70), 24, new Vector2(0.5f, 1), Color.Hex("#1b2632e0"));
        Label("Text", prompt, "Evacuation zone: DETACH the car here (" + Controls.TowAttach.KeyCap + ")", 26);
        prompt.SceneObject.SetActive(false);
        // Finds the caption by the child name "Label" that PillButton gives it. If that name
        // changed, Find would return null and this line would throw.
        return new TowHudObjects(attach, attach.SceneObject.Transform.Find("Label")!.GetComponent<Text>()!, mode, gear, bar, prompt.SceneObject, look)
        {
            CraneSwitch = craneSwitch,
            BoomLever = boom,
            ArmLever = arm,
            RopeLever = rope,
        };
    }

    /// <summary>The light button's three looks: a dim lamp (off), a gold lamp with "NEAR", a bright lamp with "FAR".</summary>
    private static (SceneObject Off, SceneObject Near, SceneObject Far) LightLooks(Button button)
    {
        var rt = button.GetComponent<RectTransform>()!;
        // Builds one look as a full-size child of the button, so changing the light state means
        // switching whole children and not recolouring parts.
        SceneObject Look(string name, Color color, string? word)
        {
            var look = Child(name, rt, r => r.Stretch());
            // With a word to show, the lamp moves 8 down to make room for it at the top; without
            // one it stays in the middle.
            var icon = Icon("Icon", look, SpriteIcon.Headlight, color, new Vector2(0.5f, 0.5f), new Vector2(0, word is null ? 0 : 8), 50, new Vector2(0.5f, 0.5f));
            icon.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
            if (word is not null)
            {
                // Above the lamp: the key cap sits on the button's lower corner.
                var t = Label("State", look, word, 18, true, TextAnchor.UpperCenter, color);
                t.SceneObject.GetComponent<RectTransform>()!.Stretch(10);
            }

            return look.SceneObject;
        }

        var off = Look("LightOff", Dim, null);
        var near = Look("LightNear", Gold, "NEAR");
        var far = Look("LightFar", Color.Hex("#fff6c8"), "FAR");
        // The three looks lie on top of one another, so only one may be active. The button starts
        // as off.
        near.SetActive(false);
        far.SetActive(false);
        return (off, near, far);
    }

    /// <summary>A toggle's two looks: lit gold while engaged, dim while not (the "off" look shows at the start).</summary>
    private static (SceneObject On, SceneObject Off) ToggleLooks(Button button, SpriteIcon? icon, string word)
    {
        var rt = button.GetComponent<RectTransform>()!;
        // Builds the lit or the dim variant. Only the lit one gets the gold ring, so the state can
        // be told by shape as well as by colour.
        SceneObject Look(string name, bool on)
        {
            var look = Child(name, rt, r => r.Stretch());
            if (on)
            {
                var ring = look.SceneObject.AddComponent<Image>();
                ring.Sprite = Sprite.Ring(0.12f);
                ring.Color = Gold;
                ring.RaycastTarget = false;
            }

            var color = on ? Gold : Dim;
            if (icon is { } i)
            {
                Icon("Icon", look, i, color, new Vector2(0.5f, 0.5f), new Vector2(0, 8), 40, new Vector2(0.5f, 0.5f)).SceneObject.GetComponent<Image>()!.RaycastTarget = false;
            }

            // Without an icon the word is the whole face, size 26 and centred. With one it shrinks
            // to 18 and moves to the top edge, above the icon.
            var t = Label("State", look, word, icon is null ? 26 : 18, true, icon is null ? TextAnchor.MiddleCenter : TextAnchor.UpperCenter, color);
            t.SceneObject.GetComponent<RectTransform>()!.Stretch(icon is null ? 0 : 10);
            return look.SceneObject;
        }

        var onLook = Look(button.Name + "On", true);
        var offLook = Look(button.Name + "Off", false);
        // The pair is returned lit look first, whereas LightLooks returns its off look first; take
        // care when unpacking them.
        onLook.SetActive(false);
        return (onLook, offLook);
    }

    /// <summary>The first tutorial's lines with the keys bound when the level starts.</summary>
    private static string DrivingHelp() =>
        Controls.Throttle.KeyCap(negative: false) + " / " + Controls.Throttle.KeyCap(negative: true) + " or the pedals: gas and brake.\n"
        + Controls.Steer.KeyCap(negative: true) + " / " + Controls.Steer.KeyCap(negative: false) + " or the arrows: steer. " + Controls.Handbrake.KeyCap + ": handbrake.\nFollow the arrow to the target.";

    /// <summary>Keeps the button's key cap on the key its control is bound to now.</summary>
    private static void LiveCap(Button button, Func<string> key)
    {
        // Looks for the cap by the child name "KeyText". A button built without a cap has no such
        // child and is passed over silently.
        if (button.SceneObject.Transform.FindDeep("KeyText")?.GetComponent<Text>() is { } text)
        {
            var cap = button.SceneObject.AddComponent<KeyCapText>();
            // A function and not a string, so the cap can ask for the key again after a rebinding.
            cap.key = key;
            cap.text = text;
        }
    }

    /// <summary>
    /// The winch: one button to arm it (Q by default), then a click on a tree anchors it; anchored, "hold to pull" (T)
    /// and "release" (Q) take its place. While armed a crosshair follows the pointer and a hint says what to do.
    /// </summary>
    private static WinchHud BuildWinchControls(Transform carGui)
    {
        // Stands above the steering buttons, which reach 210 up from the bottom edge (40 + 170),
        // so 236 leaves a gap of 26.
        var arm = PillButton("WinchButton", carGui, new Vector2(0, 1), new Vector2(40, -236), new Vector2(330, 88), Blue, "WINCH", SpriteIcon.Hook, new Vector2(0, 1), Cap(Controls.Winch));
        var anchored = Group("WinchAnchored", carGui);
        // Has the place and size of the WINCH button, because it replaces it once the cable is
        // anchored. RELEASE sits above: this button ends at 324 and that one starts at 340.
        var drag = PillButton("WinchDragButton", anchored.Transform, new Vector2(0, 1), new Vector2(40, -236), new Vector2(330, 88), Green, "HOLD TO PULL", SpriteIcon.Hook, new Vector2(0, 1), Cap(Controls.WinchPull));
        drag.GetComponentInChildren<Text>()!.FontSize = 30;
        var stop = PillButton("WinchStopButton", anchored.Transform, new Vector2(0, 1), new Vector2(40, -340), new Vector2(330, 72), Grey, "RELEASE", SpriteIcon.Close, new Vector2(0, 1), Cap(Controls.Winch));
        // Arming and releasing share the Winch control, so both of those caps show the same key.
        foreach (var (button, control) in new[] { (arm, Controls.Winch), (drag, Controls.WinchPull), (stop, Controls.Winch) })
        {
            LiveCap(button, () => control.KeyCap);
        }

        anchored.SceneObject.SetActive(false);

        var hint = PanelBox("WinchHint", carGui, new Vector2(0.5f, 0), new Vector2(0, 132), new Vector2(720, 60), 30, new Vector2(0.5f, 0));
        // The hint, the ring and the dot all ignore the pointer. The winch is anchored by clicking
        // a tree, and the crosshair lies right under the pointer, so it would otherwise take that
        // click.
        hint.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var hintText = Label("Text", hint, "Click a tree to anchor the winch  ·  Q cancels", 26, true, TextAnchor.MiddleCenter, Gold);
        hintText.RaycastTarget = false;
        hint.SceneObject.SetActive(false);

        // Anchored to the top left corner with the pivot in its own middle, so a position measured
        // from that corner puts the centre of the ring on the point.
        var cross = new SceneObject("WinchCrosshair", carGui).AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var ring = cross.SceneObject.AddComponent<Image>();
        ring.Sprite = Sprite.Ring(0.16f);
        ring.RaycastTarget = false;
        var dot = Child("Dot", cross, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f))).SceneObject.AddComponent<Image>();
        dot.Sprite = Sprite.Circle();
        dot.RaycastTarget = false;
        cross.SceneObject.SetActive(false);

        // Sits on the driving group and not on one of the controls it is given, so hiding those
        // controls does not switch it off as well.
        var hud = carGui.SceneObject.AddComponent<WinchHud>();
        hud.armButton = arm;
        // Depends on PillButton naming its caption child "Label"; a missing child would throw
        // here, while the HUD is being built.
        hud.armLabel = arm.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        hud.anchoredControls = anchored.SceneObject;
        hud.dragButton = drag;
        hud.dragLabel = drag.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        hud.stopButton = stop;
        hud.crosshair = cross;
        hud.crosshairImage = ring;
        hud.hint = hint.SceneObject;
        hud.hintText = hintText;
        return hud;
    }

    /// <summary>
    /// Returns the whole group and not just the chip, so the caller can put the vehicle's other
    /// buttons in it and switch them together.
    /// </summary>
    private static SceneObject EquipmentChip(string name, Transform root, string title, SpriteIcon icon)
    {
        var group = Group(name, root);
        // On the left under the speedometer, clear of the vehicle in the middle of the view.
        var chip = PanelBox("Chip", group.Transform, Vector2.Zero, new Vector2(32, 488), new Vector2(300, 56), 28, Vector2.Zero);
        Icon("Icon", chip, icon, Gold, new Vector2(0, 0.5f), new Vector2(14, 0), 36, new Vector2(0, 0.5f));
        // The title is centred and moved 18 to the right to make up for the icon, which covers 14
        // to 50 on the left.
        Label("Title", chip, title, 24, true).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(18, 0);
        return group.SceneObject;
    }

    private static PauseScreen BuildPause(Transform root)
    {
        // The 720 height is used up by hand: four buttons of 86 from 160 in steps of 104, ending
        // at 558, then the steering heading at 576 and its buttons from 616 to 680. Another row
        // needs a taller card.
        var (screen, card) = Modal("PauseScreen", root, new Vector2(640, 720));
        Label("Title", card, "PAUSED", 60, true, TextAnchor.UpperCenter).SceneObject.GetComponent<RectTransform>()!.Stretch(36);
        // On an object that stays active: the screen itself is shut while Escape has to open it.
        var pause = new SceneObject("PauseControl", root).AddComponent<PauseScreen>();
        pause.screen = screen.SceneObject;
        var resume = PillButton("Resume", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(460, 86), Green, "RESUME", SpriteIcon.Play, new Vector2(0.5f, 0), "Esc");
        var restart = PillButton("Restart", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 264), new Vector2(460, 86), Blue, "RESTART", SpriteIcon.Restart, new Vector2(0.5f, 0));
        var settingsButton = PillButton("Settings", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 368), new Vector2(460, 86), Blue, "SETTINGS", SpriteIcon.Gear, new Vector2(0.5f, 0));
        var menu = PillButton("Menu", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 472), new Vector2(460, 86), Grey, "MAIN MENU", SpriteIcon.Home, new Vector2(0.5f, 0));
        BuildSteeringChoice(card);
        var settings = Menu.SettingsScreenBuilder.Build(root, 40);
        // Starts the list with the settings screen alone. Build adds the task offer to it once
        // that exists, keeping this entry.
        pause.overlays = [settings.screen];
        settingsButton.OnClick.AddListener(settings.Open);
        resume.OnClick.AddListener(pause.Resume);
        restart.OnClick.AddListener(() => GameManager.instance?.Restart());
        menu.OnClick.AddListener(() => GameManager.instance?.Menu());
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        // Sort orders decide which screen covers which: pause is 20, tutorials and the rescue
        // panel 25, and the win, task, lose and career screens 30. A new screen needs a number
        // that fits this order.
        canvas.SortOrder = 20;
        canvas.KeyboardNavigation = true;
        canvas.DefaultSelected = resume;
        screen.SceneObject.SetActive(false);
        return pause;
    }

    /// <summary>
    /// Serves two screens. With withNext it is the mission result with NEXT and UPGRADES; without,
    /// it is the free-ride task result, where those two are null and the restart button becomes
    /// CONTINUE.
    /// </summary>
    private static (WinScreen Screen, Button? Next, Button Restart, Button Menu, Button? Upgrade) BuildWin(Transform root, string name, string title, bool withNext)
    {
        var (screen, card) = Modal(name, root, new Vector2(720, withNext ? 700 : 520));
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 30;
        canvas.KeyboardNavigation = true;
        Icon("Star", card, SpriteIcon.Star, Gold, new Vector2(0.5f, 0), new Vector2(0, 36), 110, new Vector2(0.5f, 0));
        var t = Label("Title", card, title, 52, true, TextAnchor.UpperCenter, Gold);
        // Stretched with an inset of 36 and then moved down 130, so the title starts at 166, below
        // the star that ends at 146.
        t.SceneObject.GetComponent<RectTransform>()!.Stretch(36).AnchoredPosition = new Vector2(0, 130);
        var pill = PanelBox("Reward", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(360, 96), 48, new Vector2(0.5f, 0));
        Icon("Coin", pill, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(18, 0), 64, new Vector2(0, 0.5f));
        var money = Label("money", pill, "0", 56, true, TextAnchor.MiddleCenter);
        money.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30, 0);
        var win = screen.SceneObject.AddComponent<WinScreen>();
        win.money = money;
        var anim = screen.SceneObject.AddComponent<Animator>();
        // The card grows from 0.8 of its size to full in 0.35 seconds; the OutBack ease goes
        // slightly past full size before it settles.
        anim.AddState("WinScreen")
            .Add(new AnimatorTrack { Target = card, Property = AnimatedProperty.Scale, From = new Vector4(0.8f, 0.8f, 0, 0), To = Vector4.One, Duration = 0.35f, Ease = Ease.OutBack });
        win.anim = anim;

        Button? next = null, upgrade = null;
        // Next row's distance from the card's top. With both extra buttons the rows are at 360,
        // 460 and 560, the last ending at 640 of 700; without them the last row stays at 360 in
        // the shorter card of 520.
        float y = 360;
        if (withNext)
        {
            next = PillButton("Next", card.Transform, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(480, 86), Green, "NEXT", SpriteIcon.Play, new Vector2(0.5f, 0), "Enter");
            next.OnClick.AddListener(() => GameManager.instance?.NextLevel());
            canvas.DefaultSelected = next;
            y += 100;
            upgrade = PillButton("Upgrade", card.Transform, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(480, 86), Orange, "UPGRADES", SpriteIcon.Wrench, new Vector2(0.5f, 0));
            upgrade.OnClick.AddListener(() => GameManager.instance?.UpgradeFlag());
            y += 100;
        }

        var restart = PillButton("Restart", card.Transform, new Vector2(0.5f, 0), new Vector2(-126, y), new Vector2(228, 80), Blue, "RESTART", null, new Vector2(0.5f, 0));
        restart.OnClick.AddListener(() => GameManager.instance?.Restart());
        var menu = PillButton("Menu", card.Transform, new Vector2(0.5f, 0), new Vector2(126, y), new Vector2(228, 80), Grey, "MENU", null, new Vector2(0.5f, 0));
        menu.OnClick.AddListener(() => GameManager.instance?.Menu());
        if (!withNext)
        {
            // A free-ride task ends by carrying on with the ride.
            restart.GetComponentInChildren<Text>()!.Content = "CONTINUE";
            // Needed because the listener that restarts the level was added just above. Left in
            // place, CONTINUE would restart the level as well as carry on.
            restart.OnClick.RemoveAllListeners();
            restart.OnClick.AddListener(() =>
            {
                // The screen closes before play goes on. Nothing else in this listener hides it.
                screen.SceneObject.SetActive(false);
                GameManager.instance?.Play();
            });
            canvas.DefaultSelected = restart;
        }

        screen.SceneObject.SetActive(false);
        return (win, next, restart, menu, upgrade);
    }

    /// <summary>
    /// Returns two ways of saying what went wrong: a fixed lost-log message, hidden at first, and
    /// an empty text for another reason.
    /// </summary>
    private static (SceneObject Screen, Button Restart, Button Menu, SceneObject LostLog, Text Reason) BuildLose(Transform root)
    {
        var (screen, card) = Modal("LoseScreen", root, new Vector2(700, 560));
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 30;
        canvas.KeyboardNavigation = true;
        card.GetComponent<Image>()!.BorderColor = Red;
        card.GetComponent<Image>()!.BorderWidth = 4;
        Label("Title", card, "MISSION FAILED", 56, true, TextAnchor.UpperCenter, Red).SceneObject.GetComponent<RectTransform>()!.Stretch(40);
        // What went wrong, in words: shown when a log of the load touched the ground.
        var lostLog = new SceneObject("LostLogMessage", card.Transform).AddComponent<RectTransform>();
        // The holder fills the card, so the insets and offsets of its two labels count from the
        // card's own edges.
        lostLog.Stretch();
        Label("Headline", lostLog, "YOU LOST THE CARGO", 38, true, TextAnchor.UpperCenter, Orange).SceneObject.GetComponent<RectTransform>()!.Stretch(40).AnchoredPosition = new Vector2(0, 92);
        Label("Body", lostLog, "A log fell off and touched the ground.\nKeep the whole load on until the sawmill.", 27, false, TextAnchor.UpperCenter, Color.White)
            .SceneObject.GetComponent<RectTransform>()!.Stretch(40).AnchoredPosition = new Vector2(0, 142);
        lostLog.SceneObject.SetActive(false);
        // Starts at 130, almost where the lost-log headline does (132), so showing a reason
        // together with that message would print one over the other.
        var reason = Label("LoseReason", card, string.Empty, 32, false, TextAnchor.UpperCenter, Dim);
        reason.SceneObject.GetComponent<RectTransform>()!.Stretch(40).AnchoredPosition = new Vector2(0, 90);
        var restart = PillButton("Restart", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(460, 86), Blue, "TRY AGAIN", SpriteIcon.Restart, new Vector2(0.5f, 0), "Enter");
        var menu = PillButton("Menu", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 404), new Vector2(460, 86), Grey, "MAIN MENU", SpriteIcon.Home, new Vector2(0.5f, 0));
        restart.OnClick.AddListener(() => GameManager.instance?.Restart());
        menu.OnClick.AddListener(() => GameManager.instance?.Menu());
        canvas.DefaultSelected = restart;
        screen.SceneObject.SetActive(false);
        return (screen.SceneObject, restart, menu, lostLog.SceneObject, reason);
    }

    /// <summary>
    /// Its two buttons are wired in full here, so the caller gets just the screen's object to
    /// switch on.
    /// </summary>
    private static SceneObject BuildCareerComplete(Transform root)
    {
        var (screen, card) = Modal("CareerCompleteScreen", root, new Vector2(820, 640));
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 30;
        canvas.KeyboardNavigation = true;
        Icon("Star", card, SpriteIcon.Star, Gold, new Vector2(0.5f, 0), new Vector2(0, 36), 110, new Vector2(0.5f, 0));
        Label("Title", card, "CAREER COMPLETE", 56, true, TextAnchor.UpperCenter, Gold).SceneObject.GetComponent<RectTransform>()!.Stretch(36).AnchoredPosition = new Vector2(0, 130);
        Label("Body", card, "All " + GameManager.LastCareerLevel + " missions done. The taiga is yours:\ncarry on driving and hauling in free ride.", 30, false, TextAnchor.UpperCenter, Dim)
            .SceneObject.GetComponent<RectTransform>()!.Stretch(40).AnchoredPosition = new Vector2(0, 220);
        var free = PillButton("FreeRide", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(480, 86), Green, "FREE RIDE", SpriteIcon.Play, new Vector2(0.5f, 1), "Enter");
        // Both buttons are measured from the bottom edge: this one covers 36 to 116 and FREE RIDE
        // starts at 136, leaving a gap of 20.
        var menu = PillButton("Menu", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(480, 80), Grey, "MAIN MENU", SpriteIcon.Home, new Vector2(0.5f, 1));
        free.OnClick.AddListener(() => GameManager.instance?.FreeRide());
        menu.OnClick.AddListener(() => GameManager.instance?.Menu());
        canvas.DefaultSelected = free;
        screen.SceneObject.SetActive(false);
        return screen.SceneObject;
    }

    /// <summary>
    /// Each caller passes its own done action, so one layout serves the three tutorials while the
    /// game is told which of them was read.
    /// </summary>
    private static (SceneObject Panel, Button Ok) Tutorial(Transform root, string name, string title, string body, Action done)
    {
        var (screen, card) = Modal(name, root, new Vector2(900, 460));
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 25;
        canvas.KeyboardNavigation = true;
        Label("Title", card, title, 48, true, TextAnchor.UpperCenter, Gold).SceneObject.GetComponent<RectTransform>()!.Stretch(36);
        var text = Label("Body", card, body, 32, false, TextAnchor.MiddleCenter);
        text.SceneObject.GetComponent<RectTransform>()!.Stretch(50).AnchoredPosition = new Vector2(0, -20);
        var ok = PillButton("Ok", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(320, 84), Green, "GOT IT", SpriteIcon.Check, new Vector2(0.5f, 1), "Enter");
        ok.OnClick.AddListener(() =>
        {
            // Closes before done runs, so whatever that starts finds this panel already shut.
            screen.SceneObject.SetActive(false);
            done();
        });
        canvas.DefaultSelected = ok;
        screen.SceneObject.SetActive(false);
        return (screen.SceneObject, ok);
    }

    /// <summary>The rescue panel: one control both pays and moves the vehicle, refused (disabled) at 200 gold or less.</summary>
    private static (RescueLogic Panel, Button Call) BuildRescue(Transform root)
    {
        var (screen, card) = Modal("RescuePanel", root, new Vector2(760, 440));
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 25;
        canvas.KeyboardNavigation = true;
        Label("Title", card, "CALL A RESCUE?", 52, true, TextAnchor.UpperCenter, Gold).SceneObject.GetComponent<RectTransform>()!.Stretch(36);
        Label("Body", card, "A rescue truck brings your vehicle to the nearest\nrescue point: the fuel point when the tank is empty,\nthe repair point when it is broken.", 28, false, TextAnchor.MiddleCenter, Dim)
            .SceneObject.GetComponent<RectTransform>()!.Stretch(40).AnchoredPosition = new Vector2(0, -20);
        var call = PillButton("Call", card.Transform, new Vector2(0.5f, 1), new Vector2(-150, -36), new Vector2(280, 84), Green, "CALL  200", SpriteIcon.Coin, new Vector2(0.5f, 1), "Enter");
        var cancel = PillButton("Cancel", card.Transform, new Vector2(0.5f, 1), new Vector2(150, -36), new Vector2(240, 84), Grey, "CANCEL", null, new Vector2(0.5f, 1), "Esc");
        var logic = screen.SceneObject.AddComponent<RescueLogic>();
        // Gives the logic the button it has to disable when the player cannot pay.
        logic.callButton = call;
        call.OnClick.AddListener(() =>
        {
            // The order counts: the payment and the move come before SaveData, so the saved data
            // already includes the price. The panel closes last, whether or not a manager or
            // player data exists.
            logic.PayForRescue();
            GameManager.instance?.RescueButton();
            PlayerData.instance?.SaveData();
            screen.SceneObject.SetActive(false);
        });
        cancel.OnClick.AddListener(() => screen.SceneObject.SetActive(false));
        // The back key presses CANCEL, while the selection starts on CALL, which agrees with the
        // Esc and Enter caps on the two buttons.
        canvas.BackButton = cancel;
        canvas.DefaultSelected = call;
        screen.SceneObject.SetActive(false);
        return (logic, call);
    }

    /// <summary>
    /// Anchor and pivot are both in the middle, so a marker's position is its offset from the
    /// centre of the map, and it stays there until it is moved. It ignores the pointer.
    /// </summary>
    private static RectTransform MapMarker(string name, RectTransform map, float size, Sprite sprite, Color color)
    {
        var rt = Child(name, map, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f)));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return rt;
    }

    /// <summary>Speed, gear and an engine-speed bar on the left, under the mission card; the dashboard of the driven vehicle.</summary>
    private static void BuildSpeedometer(Transform parent)
    {
        var panel = PanelBox("Speedometer", parent, Vector2.Zero, new Vector2(32, 340), new Vector2(250, 132), 26);
        panel.SceneObject.AddComponent<Engine.Vehicles.DashboardInput>();
        // Speed and unit use boxes with the same left edge and width, both aligned right, so they
        // share a right edge at 154 and longer numbers grow to the left. The gear box starts at
        // 162 (250 - 16 - 72).
        var speedBox = Child("Speed", panel, r => r.Place(Vector2.Zero, new Vector2(14, 8), new Vector2(140, 84), Vector2.Zero));
        var speed = Label("Value", speedBox, "0", 64, true, TextAnchor.MiddleRight);
        var unitBox = Child("Unit", panel, r => r.Place(Vector2.Zero, new Vector2(14, 88), new Vector2(140, 26), Vector2.Zero));
        Label("Text", unitBox, "km/h", 22, false, TextAnchor.MiddleRight, Color.Hex("#b8c4d0"));
        var gearBox = PanelBox("Gear", panel.Transform, new Vector2(1, 0), new Vector2(-16, 16), new Vector2(72, 72), 16, new Vector2(1, 0), Color.Hex("#0b1118e0"));
        var gear = Label("Value", gearBox, "1", 44, true, TextAnchor.MiddleCenter, Gold);
        // The width of 218 is the panel's 250 less 16 on each side.
        var barBack = Child("RpmBack", panel, r => r.Place(new Vector2(0, 1), new Vector2(16, -14), new Vector2(218, 8), new Vector2(0, 1)));
        barBack.SceneObject.AddComponent<Image>().Color = Color.Hex("#ffffff22");
        var bar = Child("Rpm", barBack, r => r.Stretch()).SceneObject.AddComponent<Image>();
        bar.Color = Orange;
        // A filled image is cut off by FillAmount, from 0 for empty to 1 for full, so the bar can
        // move without being resized.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // Covers the panel, the gear box and both bar images, so they do not block the pointer. It
        // has to come after the last image is added, as later ones would be missed.
        foreach (var img in panel.SceneObject.GetComponentsInChildren<Image>())
        {
            img.RaycastTarget = false;
        }

        var meter = panel.SceneObject.AddComponent<Speedometer>();
        meter.speedText = speed;
        meter.gearText = gear;
        meter.rpmBar = bar;
    }

    /// <summary>The steering setting the first-start choice promises: three buttons under the pause card's others.</summary>
    private static void BuildSteeringChoice(RectTransform card)
    {
        var head = Child("SteeringHeading", card, r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 576), new Vector2(460, 32), new Vector2(0.5f, 0)));
        Label("Text", head, "STEERING", 24, true, TextAnchor.MiddleCenter, Dim);
        // SteeringChoice gets the buttons as a plain array, so the order of these names is what
        // tells the choices apart; reordering them would change what each button stands for.
        string[] names = ["WHEEL", "TILT", "BUTTONS"];
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The factor i - 1 puts the buttons at -156, 0 and 156. At 148 wide they leave gaps of
            // 8 and span 460 together, the width of the buttons above them.
            buttons[i] = PillButton("Steering" + names[i], card.Transform, new Vector2(0.5f, 0), new Vector2((i - 1) * 156, 616), new Vector2(148, 64), Grey, names[i], null, new Vector2(0.5f, 0));
            buttons[i].GetComponentInChildren<Text>()!.FontSize = 22;
        }

        var choice = card.SceneObject.AddComponent<SteeringChoice>();
        // The buttons are all built grey; the two colours are given to the component so that it
        // can mark the chosen one.
        choice.buttons = buttons;
        choice.selectedColor = Blue;
        choice.idleColor = Grey;
    }
}
