/*
 * Assembles the upgrade screen from two separately built halves. BuildStudio makes the world-space
 * part (floor, stand, display models, cameras) and BuildCard makes the canvas and the
 * UpgradeController; Build then copies the models and cameras into that controller's fields and
 * passes the finished object to the caller's delegate. Line makes one upgrade row and returns the
 * button and texts that BuildCard stores on the controller. The code here only constructs and
 * wires: clicks go straight to UpgradeController or MenuFlow methods.
 */
using System.Numerics;
using TaigaHaul.Content.Ui;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Garage;
using TaigaHaul.Game.Menu;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Menu;

/// <summary>
/// The menu's upgrade screen: a card on the left with the vehicle's name, the balance, the engine, brake and steering
/// lines (level, price of the next level, buy) and a rewarded advertisement; on the right a preview studio out of
/// sight below the landscape, with every vehicle as a display model and one preview camera per vehicle type.
/// </summary>
public static class UpgradeScreenBuilder
{
    /// <summary>Where the preview studio stands: far below the menu's landscape, out of sight of its camera.</summary>
    public static readonly Vector3 StudioPosition = new(0f, -600f, 0f);

    /// <summary>
    /// Wires everything into the controller before calling screen, so the delegate receives an
    /// object whose menu, models and cameras are already set.
    /// </summary>
    public static MenuScreen Build(MenuFlow flow, MenuController menu, Transform root, SceneObject? mainCamera, Func<MenuFlow, SceneObject, MenuScreen> screen)
    {
        var (previewCameras, garageCamera, models) = BuildStudio();
        var upgrade = BuildCard(flow, root, out var obj);
        upgrade.menu = menu;
        upgrade.mainCamera = mainCamera;
        upgrade.garageCamera = garageCamera;
        upgrade.previewModels = models;
        // Each camera has its own field on the controller. A new CarType gets its model and camera
        // from the loop in BuildStudio, but needs its own line here to reach the controller. The
        // indexer throws for a missing key, which cannot happen while that loop covers the whole
        // enum.
        upgrade.harvesterCamera = previewCameras[CarType.TimberHarvester];
        upgrade.loggingCamera = previewCameras[CarType.LoggingTruck];
        upgrade.towCamera = previewCameras[CarType.TowTruck];
        upgrade.kirovetsCamera = previewCameras[CarType.Kirovets];
        upgrade.uazCamera = previewCameras[CarType.UAZ];
        upgrade.krazCamera = previewCameras[CarType.KRAZ];
        upgrade.fuelTruckCamera = previewCameras[CarType.FuelTruck];
        upgrade.loggingTractorCamera = previewCameras[CarType.LoggingTractor];
        upgrade.mazCamera = previewCameras[CarType.MAZLoggingTrack];
        return screen(flow, obj);
    }

    /// <summary>
    /// The nine display models on one stand (only the upgraded one shows) and the cameras: one per type, framed by
    /// the model's size, and the free-ride garage camera. The vehicles are built under a holder that never wakes,
    /// so they cost no bodies, merged into display models, and thrown away.
    /// </summary>
    private static (Dictionary<CarType, SceneObject> Cameras, SceneObject Garage, SceneObject?[] Models) BuildStudio()
    {
        var studio = SceneKit.CreateAt("UpgradeStudio", null, StudioPosition, Quaternion.Identity);
        // Three stacked discs: the wide floor ends at -0.1, the gold disc fills -0.1 to 0 and the
        // grey one rises to 0.04. The grey radius of 6.9 against 7.2 leaves a gold rim 0.3 wide.
        var floor = new MeshBuilder();
        floor.AddCylinder(new Vector3(0f, -0.6f, 0f), 80f, 0.5f, 48, Color.Hex("#1c2228"));
        floor.AddCylinder(new Vector3(0f, -0.1f, 0f), 7.2f, 0.1f, 48, Color.Hex("#ffc83d"));
        floor.AddCylinder(new Vector3(0f, 0f, 0f), 6.9f, 0.04f, 48, Color.Hex("#4a535d"));
        SceneKit.AddMesh(studio, floor.ToMesh("Upgrade floor"), shadows: false);
        var stand = SceneKit.Create("Stand", studio.Transform, Vector3.Zero);
        stand.AddComponent<GarageTurntable>();

        var holder = new SceneObject("UpgradeStudioSources");
        // Must come before the loop, because vehicles built under an active holder would wake.
        holder.SetActive(false);
        var types = Enum.GetValues<CarType>();
        // Indexed by the enum's number but sized by its count, so the CarType values have to run
        // from 0 without gaps; a value equal to the count would throw.
        var models = new SceneObject?[types.Length];
        var cameras = new Dictionary<CarType, SceneObject>();
        foreach (var type in types)
        {
            var vehicle = VehicleFactory.Build(type, Vector3.Zero, 0f, holder.Transform);
            var model = GarageScreen.DisplayModel(vehicle.Root, type, stand.Transform);
            models[(int)type] = model;
            // Every type uses the same distance of 15; the garage camera stands slightly further
            // back at 16.
            cameras[type] = PreviewCamera("Preview " + type, 15f);
        }

        // Takes the source vehicles with it. The display models hang under the stand, so they
        // outlive the holder, but this must wait until the last one has been made.
        SceneObject.Destroy(holder);
        var garage = PreviewCamera("GarageCamera", 16f);
        return (cameras, garage, models);
    }

    /// <summary>A camera framing the stand from the front-left, so the model stands right of the card.</summary>
    private static SceneObject PreviewCamera(string name, float distance)
    {
        // Aiming 3.4 to the -X side of the stand's centre, and not at the centre itself, is what
        // pushes the model to the right of the picture.
        var look = new Vector3(-3.4f, 1.4f, 0f);
        // Relative to the stand, like the look point: a distance of 15 gives (-6.75, 5, -13.5).
        // The height stays 5 whatever the distance, so a larger distance also flattens the view.
        var from = new Vector3(-distance * 0.45f, 5f, -distance * 0.9f);
        var obj = SceneKit.CreateAt(name, null, StudioPosition + from, MathUtil.LookRotation(look - from, Vector3.UnitY));
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 160f;
        cam.Depth = 1f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Hex("#121820");
        // Cameras start switched off, so none of them draws until something activates it.
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Returns the controller and, through obj, the object it sits on. The order matters: the
    /// controller is added before the widgets, because their references and click listeners bind to
    /// that instance.
    /// </summary>
    private static UpgradeController BuildCard(MenuFlow flow, Transform root, out SceneObject obj)
    {
        var screen = new SceneObject("Upgrades", root).AddComponent<RectTransform>();
        screen.Stretch();
        screen.SceneObject.AddComponent<CanvasGroup>();
        var shade = screen.SceneObject.AddComponent<Image>();
        // The same dark colour at both ends, nearly opaque at one and fully transparent at the
        // other, so the card gets a backdrop while the preview stays visible.
        shade.Sprite = HorizontalGradient(Color.Hex("#070b10f4"), Color.Hex("#070b1000"));
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 25;
        canvas.KeyboardNavigation = true;
        obj = screen.SceneObject;
        var upgrade = obj.AddComponent<UpgradeController>();

        var card = PanelBox("Card", screen.Transform, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(820, 900), 40, new Vector2(0, 0.5f), PanelSolid);
        var back = RoundButton("Back", card.Transform, Vector2.Zero, new Vector2(34, 34), 80, SpriteIcon.Close, Grey);
        // With a zero pivot the offset of 34 measures to the button's top left corner.
        back.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        // Keyboard navigation skips this button; the canvas refers to it as its BackButton
        // instead.
        back.Navigable = false;
        back.OnClick.AddListener(flow.Back);
        canvas.BackButton = back;

        var title = Label("Title", card, "UPGRADES", 58, true, TextAnchor.UpperCenter, Color.White);
        // Title and vehicle name fill the same inset box and differ only in their downward shift,
        // 10 against 86, which puts the name 76 below.
        title.SceneObject.GetComponent<RectTransform>()!.Stretch(30).AnchoredPosition = new Vector2(0, 10);
        var name = Label("VehicleName", card, string.Empty, 34, true, TextAnchor.UpperCenter, Gold);
        name.SceneObject.GetComponent<RectTransform>()!.Stretch(30).AnchoredPosition = new Vector2(0, 86);
        upgrade.vehicleName = name;

        var gold = PanelBox("GoldPanel", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(420, 76), 38, new Vector2(0.5f, 0), Panel);
        Icon("Coin", gold, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(12, 0), 54, new Vector2(0, 0.5f));
        var money = Label("MoneyText", gold, "0", 42, true, TextAnchor.MiddleLeft);
        // Shifted 80 to clear the coin, which ends at 12 + 54 = 66.
        money.SceneObject.GetComponent<RectTransform>()!.Stretch().AnchoredPosition = new Vector2(80, 0);
        upgrade.moneyText = money;

        (upgrade.engineButton, upgrade.engineLevelText, upgrade.engineText) = Line(card, "Engine", "ENGINE", "+5 % torque a level", 260, SpriteIcon.Truck);
        (upgrade.breaksButton, upgrade.breaksLevelText, upgrade.breaksText) = Line(card, "Breaks", "BRAKES", "+5 % brake force a level", 400, SpriteIcon.Wrench);
        (upgrade.towButton, upgrade.steerLevelText, upgrade.steerText) = Line(card, "Steer", "STEERING", "steadier steering, faster cranes", 540, SpriteIcon.Restart);
        // These need the buttons that Line has just returned. The steering button is kept in the
        // field towButton, so that field goes with UpgradeSteering.
        upgrade.engineButton.OnClick.AddListener(upgrade.UpgradeEngine);
        upgrade.breaksButton.OnClick.AddListener(upgrade.UpgradeBreaks);
        upgrade.towButton.OnClick.AddListener(upgrade.UpgradeSteering);

        // Placed from the card's bottom edge: on the 900 high card it covers 674 to 750, between
        // the last upgrade row, ending at 660, and the lower buttons, starting at 774.
        var earn = PillButton("Earn", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(420, 76), Green, "+500  WATCH AN AD", SpriteIcon.Play, new Vector2(0.5f, 1));
        earn.OnClick.AddListener(upgrade.EarnButton);
        upgrade.Earn = earn;

        // Closes the screen through flow.Back, just as the round button does. LEVELS and PLAY sit
        // 200 either side of the middle, leaving a gap of 40.
        var levels = PillButton("Levels", card.Transform, new Vector2(0.5f, 1), new Vector2(-200, -40), new Vector2(360, 86), Blue, "LEVELS", SpriteIcon.Star, new Vector2(0.5f, 1));
        levels.OnClick.AddListener(flow.Back);
        upgrade.missionButton = levels.SceneObject;
        var start = PillButton("Start", card.Transform, new Vector2(0.5f, 1), new Vector2(200, -40), new Vector2(360, 86), Orange, "PLAY", SpriteIcon.Play, new Vector2(0.5f, 1), "Enter");
        start.OnClick.AddListener(flow.PlayNextLevel);
        upgrade.startButton = start.SceneObject;
        // Covers -210 to 210 in the same strip as LEVELS and PLAY, so it is an alternative to that
        // pair. The controller holds all three objects and can switch them.
        var garage = PillButton("Garage", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 86), Blue, "GARAGE", SpriteIcon.Truck, new Vector2(0.5f, 1));
        garage.OnClick.AddListener(flow.StartFreeRideInGarage);
        upgrade.garageButton = garage.SceneObject;
        canvas.DefaultSelected = upgrade.engineButton;
        return upgrade;
    }

    /// <summary>One upgrade line: name and what it does, "LEVEL n", and the buy button carrying the next level's price.</summary>
    private static (Button Buy, Text Level, Text Price) Line(RectTransform card, string name, string caption, string help, float y, SpriteIcon icon)
    {
        // Rows are 120 high and the callers step y by 140, which leaves gaps of 20.
        var row = PanelBox(name, card.Transform, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(740, 120), 26, new Vector2(0.5f, 0), Color.Hex("#243244f0"));
        Icon("Icon", row, icon, Gold, new Vector2(0, 0.5f), new Vector2(20, 0), 64, new Vector2(0, 0.5f));
        var label = Label("Caption", row, caption, 34, true, TextAnchor.UpperLeft);
        label.SceneObject.GetComponent<RectTransform>()!.Stretch(18).AnchoredPosition = new Vector2(80, 0);
        var what = Label("Help", row, help, 21, false, TextAnchor.LowerLeft, Dim);
        what.SceneObject.GetComponent<RectTransform>()!.Stretch(18).AnchoredPosition = new Vector2(80, 0);
        var level = Label(name + "LevelText", row, "LEVEL 1", 26, true, TextAnchor.MiddleLeft, Color.White);
        // The level text ends at 330 + 150 = 480, just before the buy button, whose left edge is
        // at 740 - 16 - 230 = 494.
        level.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(150, 50), new Vector2(0, 0.5f));
        var buy = PillButton(name + "Button", row.Transform, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(230, 80), Green, "0", SpriteIcon.Coin, new Vector2(1, 0.5f));
        // Replaces only the disabled colour and keeps the button's other state colours.
        buy.Colors = buy.Colors with { Disabled = new Color(0.55f, 0.55f, 0.55f, 0.7f) };
        // PillButton returns just the button, so its text is looked up by the child name "Label";
        // renaming that child would make this fail while the screen is built.
        var price = buy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        return (buy, level, price);
    }
}
