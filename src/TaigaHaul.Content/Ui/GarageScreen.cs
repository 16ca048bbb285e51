/*
 * Builds the vehicle garage and returns the menu component that runs it. Build makes the showroom,
 * a loading screen and the widgets in turn, then hands the showroom's camera and models and the
 * printed stats to the menu. Roster order ties these together: entry i of the models, speeds and
 * factors belongs to the same vehicle. The map's vehicles must already stand complete, because
 * their meshes and on/off switches are read here to make the display models. The camera, the
 * display models and the screen's root are left inactive, so the garage stays hidden until
 * something switches them on.
 */
using System.Numerics;
using TaigaHaul.Content.Menu;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Garage;
using TaigaHaul.Game.Shared;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Ui;

/// <summary>
/// The garage: a showroom high above the map (a turning stand with one display model per roster entry, and its own
/// camera), the garage screen over it (gold, earn, name plate, arrows, stat lines, buy / go, close) and the loading
/// overlay shown while the level reloads with a new vehicle. The display models are the map's own vehicles, merged.
/// </summary>
public static class GarageScreen
{
    /// <summary>Where the showroom floats: far above the map, out of sight of the game camera.</summary>
    public static readonly Vector3 StudioPosition = new(0f, 2000f, 0f);

    /// <summary>How large a model stands on the turntable: the radius its footprint is scaled to, at most.</summary>
    public const float ModelRadius = 5.6f;

    /// <summary>Above the HUD's own panels (tutorials, rescue), below the end screens.</summary>
    public const int SortOrder = 26;

    /// <summary>Base speed and stat factor of each roster entry, as the garage prints them.</summary>
    private static readonly Dictionary<CarType, (float Speed, float K)> s_stats = new()
    {
        [CarType.LoggingTractor] = (40f, 2.5f),
        [CarType.TowTruck] = (60f, 2f),
        [CarType.MAZLoggingTrack] = (55f, 2f),
        [CarType.Kirovets] = (45f, 3f),
        [CarType.UAZ] = (80f, 1.5f),
        [CarType.KRAZ] = (65f, 2f),
        [CarType.LoggingTruck] = (55f, 2.5f),
        [CarType.FuelTruck] = (60f, 2f),
        [CarType.TimberHarvester] = (30f, 3f),
    };

    /// <summary>
    /// The roster may hold only types that have a row in s_stats: the lookup throws
    /// KeyNotFoundException for any other. A new vehicle therefore needs its stats row before it
    /// can join the roster.
    /// </summary>
    public static GarageMenu Build(MapObjects map, IReadOnlyList<CarType> roster)
    {
        var (studioCamera, models) = BuildStudio(map, roster);
        var loading = LoadingScreenBuilder.Build(3);
        var menu = BuildScreen();
        // The three lists are filled from the same roster in the same order, so one index picks
        // model, speed and factor. Sorting or filtering one of them alone would show a vehicle
        // with another's numbers.
        menu.CarList = [.. models];
        menu.SpeedList = [.. roster.Select(t => s_stats[t].Speed)];
        menu.KList = [.. roster.Select(t => s_stats[t].K)];
        menu.GarageCamera = studioCamera;
        menu.loadingScreen = loading.SceneObject;
        return menu;
    }

    /// <summary>The stand, its floor and light ring, the display models (all hidden) and the garage camera (off).</summary>
    private static (SceneObject Camera, List<SceneObject> Models) BuildStudio(MapObjects map, IReadOnlyList<CarType> roster)
    {
        var studio = SceneKit.CreateAt("GarageStudio", null, StudioPosition, Quaternion.Identity);
        var floor = new MeshBuilder();
        floor.AddCylinder(new Vector3(0f, -0.6f, 0f), 60f, 0.5f, 48, Color.Hex("#20262c"));
        for (int i = 0; i < 3; i++)
        {
            // The three discs have radii 9.5, 12.5 and 15.5, and each wider one lies 0.01 lower.
            // The smaller disc therefore stays visible on top, and no two faces share a height and
            // flicker.
            floor.AddCylinder(new Vector3(0f, -0.12f - (i * 0.01f), 0f), 9.5f + (i * 3f), 0.02f, 48, i % 2 == 0 ? Color.Hex("#2e3640") : Color.Hex("#262d35"));
        }

        SceneKit.AddMesh(studio, floor.ToMesh("Garage floor"), shadows: false);

        var stand = SceneKit.Create("Turntable", studio.Transform, Vector3.Zero);
        var disc = new MeshBuilder();
        disc.AddCylinder(new Vector3(0f, -0.1f, 0f), 7.2f, 0.1f, 48, Color.Hex("#ffc83d"));
        disc.AddCylinder(new Vector3(0f, 0f, 0f), 6.9f, 0.04f, 48, Color.Hex("#4a535d"));
        for (int k = 0; k < 12; k++)
        {
            // Twelve steps of 30° make a full circle: k = 3 gives 90°, which puts that block at x
            // 0, z 6.2. The blocks sit inside the 6.9 radius of the grey disc.
            float a = k * MathF.PI / 6f;
            disc.AddBox(new Vector3(MathF.Cos(a) * 6.2f, 0.05f, MathF.Sin(a) * 6.2f), new Vector3(0.5f, 0.02f, 0.5f), Color.Hex("#6b7682"));
        }

        SceneKit.AddMesh(stand, disc.ToMesh("Turntable"), shadows: false);
        stand.AddComponent<GarageTurntable>();

        var models = new List<SceneObject>();
        foreach (var type in roster)
        {
            // The models are children of the stand, so they turn with it, and they share its
            // centre. Only one should be active at a time, or they overlap.
            models.Add(DisplayModel(map.Vehicle(type).Root, type, stand.Transform));
        }

        // The camera has no parent, so its position is a world position and must include
        // StudioPosition. It looks down by 4.2 over a distance of 19 from a height of 5.5, so its
        // centre line crosses the stand's axis 1.3 above the stand's origin.
        var camObj = SceneKit.CreateAt("GarageCamera", null, StudioPosition + new Vector3(0f, 5.5f, -19f), MathUtil.LookRotation(new Vector3(0f, -4.2f, 19f), Vector3.UnitY));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.NearClipPlane = 0.5f;
        // The far edge of the floor is about 79 away (19 to the axis plus the radius of 60), well
        // within 150, while the map some 2000 below is beyond it.
        cam.FarClipPlane = 150f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Hex("#121820");
        camObj.AddComponent<AudioListener>();
        // Switching the whole object off silences its AudioListener along with the camera, so the
        // garage does not compete with the game's own view and listener while it is closed.
        camObj.SetActive(false);
        return (camObj, models);
    }

    /// <summary>One vehicle as the showroom shows it: every mesh it is drawn with, merged, standing centred on the stand.</summary>
    internal static SceneObject DisplayModel(SceneObject vehicle, CarType type, Transform stand)
    {
        var b = new MeshBuilder();
        // Taking the vehicle's inverse matrix cancels its place and heading in the world, so the
        // merged mesh comes out the same wherever the vehicle is parked.
        var toVehicle = vehicle.Transform.WorldToLocalMatrix;
        // Shown is what the vehicle itself has switched on: its parent may be asleep (the menu's studio builds
        // vehicles under a holder that never wakes).
        foreach (var filter in vehicle.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            // A part is left out if it has no mesh, if its renderer is missing or disabled, or if
            // it or an ancestor up to the vehicle is switched off. Inactive parts are included in
            // the search only so that this test can decide.
            if (filter.Mesh is not { } mesh || filter.GetComponent<MeshRenderer>() is not { Enabled: true } || !ShownWithin(filter.Transform, vehicle.Transform))
            {
                continue;
            }

            // Matrices apply from left to right here: part to world first, then world to vehicle.
            // Swapping the factors would misplace the parts.
            b.Matrix = filter.Transform.LocalToWorldMatrix * toVehicle;
            b.AddMesh(mesh);
        }

        var merged = b.ToMesh(type + " display");
        var bounds = merged.Bounds;
        Vector3 c = bounds.Center;
        // The radius is half the footprint's diagonal, so the corners count while the model turns.
        // A 6 by 8 footprint gives 5 and a scale of 1.12. Any radius below 4 ends at the upper
        // limit of 1.4, and one above about 18.7 stays at 0.3 and stands wider than ModelRadius.
        float radius = MathF.Max(0.5f, new Vector2(bounds.Size.X, bounds.Size.Z).Length() * 0.5f);
        float scale = Math.Clamp(ModelRadius / radius, 0.3f, 1.4f);
        var model = SceneKit.Create("Display " + type, stand, Vector3.Zero);
        // The offset is multiplied by the scale because it is applied outside the body's own
        // scaling. With a lowest point of -0.5 and a scale of 1.2 the body rises by 0.6, which
        // puts its underside at height 0 and its centre on the stand's axis.
        var body = SceneKit.Create("Model", model.Transform, new Vector3(-c.X, -bounds.Min.Y, -c.Z) * scale);
        body.Transform.LocalScale = new Vector3(scale);
        SceneKit.AddMesh(body, merged);
        model.SetActive(false);
        return model;
    }

    /// <summary>
    /// Walks up from the part and fails at the first object that is switched off itself. ActiveSelf
    /// is used because it ignores the state of parents, so whatever lies above the root has no say.
    /// </summary>
    private static bool ShownWithin(Transform part, Transform root)
    {
        for (var t = part; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }

            // This test comes after the ActiveSelf check so that the root's own switch still
            // counts.
            if (t == root)
            {
                return true;
            }
        }

        // Reached only when root is not among the part's ancestors and the whole chain is switched
        // on.
        return true;
    }

    /// <summary>
    /// Creates the widgets first, then the menu, then the links between them, since the click
    /// handlers need the menu to exist. Texts that depend on the chosen vehicle start empty and are
    /// reached through the menu's fields.
    /// </summary>
    private static GarageMenu BuildScreen()
    {
        var root = new SceneObject("GarageScreen");
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.KeyboardNavigation = true;
        var rt = root.GetComponent<RectTransform>()!;
        var shade = Child("Shade", rt, r => r.Stretch()).SceneObject.AddComponent<Image>();
        shade.Sprite = Sprite.VerticalGradient(Color.Hex("#0b101680"), Color.Hex("#0b101600"));
        // The gradient covers the whole screen, so it must not take pointer hits meant for what
        // lies behind it.
        shade.RaycastTarget = false;

        var gold = PanelBox("GoldPanel", root.Transform, Vector2.Zero, new Vector2(32, 32), new Vector2(300, 80), 40);
        Icon("Coin", gold, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(12, 0), 58, new Vector2(0, 0.5f));
        var money = Label("MoneyText", gold, "0", 44, true, TextAnchor.MiddleLeft);
        money.SceneObject.GetComponent<RectTransform>()!.Stretch().AnchoredPosition = new Vector2(86, 0);
        var earn = PillButton("Earn", root.Transform, Vector2.Zero, new Vector2(32, 128), new Vector2(300, 76), Green, "+500", SpriteIcon.Play, Vector2.Zero);
        Label("Caption", earn.GetComponent<RectTransform>()!, "WATCH AN AD", 18, true, TextAnchor.UpperCenter, Color.Hex("#ffffffc0"))
            .SceneObject.GetComponent<RectTransform>()!.Stretch(4).AnchoredPosition = new Vector2(22, -2);
        var cheat = PillButton("CheatButton", root.Transform, Vector2.Zero, new Vector2(32, 222), new Vector2(300, 56), Grey, "+10000 (DEBUG)", null, Vector2.Zero);

        var heading = Label("Heading", rt, "GARAGE", 30, true, TextAnchor.UpperCenter, Gold);
        heading.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(600, 44), new Vector2(0.5f, 0));
        var plate = PanelBox("NamePlate", root.Transform, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(760, 104), 52, new Vector2(0.5f, 0));
        var name = Label("CarName", plate, string.Empty, 56, true);
        // The name plate doubles as a selectable control, which gives keyboard focus a place to
        // rest while browsing. A press scale of 1 keeps the plate from changing size.
        var selector = plate.SceneObject.AddComponent<GarageCarSelector>();
        selector.TargetGraphic = plate.GetComponent<Image>();
        selector.PressScale = 1f;
        var status = Label("Status", rt, string.Empty, 28, true, TextAnchor.UpperCenter, Dim);
        status.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(900, 40), new Vector2(0.5f, 0));

        var left = RoundButton("LeftButton", root.Transform, new Vector2(0, 0.5f), new Vector2(60, 0), 150, null, Panel, null, Sprite.Arrow(180));
        // With the pivot on the button's outer edge, the 60 is the gap between that edge and the
        // screen's side. The right button mirrors this with -60.
        left.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var right = RoundButton("RightButton", root.Transform, new Vector2(1, 0.5f), new Vector2(-60, 0), 150, null, Panel, null, Sprite.Arrow(0));
        right.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);

        var stats = PanelBox("Stats", root.Transform, new Vector2(1, 1), new Vector2(-32, -32), new Vector2(400, 196), 28, new Vector2(1, 1));
        // The lines are 44 high and start 58 apart, leaving gaps of 14. The last ends at 182
        // inside the 196 panel, so a fourth line needs a taller panel.
        var engine = StatLine(stats, "EngineText", 22);
        var brakes = StatLine(stats, "BreaksText", 80);
        var tires = StatLine(stats, "TiresText", 138);

        var buy = PillButton("BuyButton", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(480, 124), Green, string.Empty, null, new Vector2(0.5f, 1), "Enter");
        // The price text is the button's own label, found by the child name "Label". If that name
        // changes, this fails with a null reference while the screen is being built.
        var cost = buy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        cost.FontSize = 60;
        var coin = Icon("Coin", buy.GetComponent<RectTransform>()!, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(40, 0), 72, new Vector2(0, 0.5f)).SceneObject.GetComponent<Image>()!;
        // Only the disabled tint is replaced; the with expression keeps the button's other
        // colours.
        buy.Colors = buy.Colors with { Disabled = new Color(0.55f, 0.58f, 0.6f, 0.75f) };

        var close = RoundButton("CloseButton", root.Transform, new Vector2(1, 0), new Vector2(-32, 32), 92, SpriteIcon.Close, Panel, "Esc");
        var hint = Label("Hint", rt, "Arrows: browse   ·   Enter: buy / go   ·   Esc: close", 24, false, TextAnchor.MiddleCenter, Dim);
        hint.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1100, 36), new Vector2(0.5f, 1));

        var menu = root.AddComponent<GarageMenu>();
        menu.Earn = earn;
        menu.MoneyText = money;
        menu.CostText = cost;
        menu.EngineText = engine;
        menu.BreaksText = brakes;
        menu.TiresText = tires;
        menu.LeftButton = left;
        menu.RightButton = right;
        menu.BuyButton = buy;
        menu.cheatButton = cheat.SceneObject;
        menu.CoinSpriteImage = coin;
        menu.GarageGUI = root;
        menu.CarNameText = name;
        menu.StatusText = status;
        menu.focusOnOpen = selector;
        // The selector gets the same three buttons the pointer uses, so both kinds of input can
        // share the handlers attached below.
        selector.left = left;
        selector.right = right;
        selector.buy = buy;

        earn.OnClick.AddListener(menu.EarnButton);
        cheat.OnClick.AddListener(menu.ClickButtonCheat);
        // The flag is the direction: false for the left arrow, true for the right.
        left.OnClick.AddListener(() => menu.ClickButtonArrow(false));
        right.OnClick.AddListener(() => menu.ClickButtonArrow(true));
        buy.OnClick.AddListener(menu.ClickButtonBuy);
        close.OnClick.AddListener(() => menu.HiddenGarage(false));
        // The back action is tied to the close button, so leaving that way uses the same handler
        // as a click.
        canvas.BackButton = close;
        canvas.DefaultSelected = selector;
        // The menu component sits on this root, so it goes inactive with it. Whoever opens the
        // garage must hold the returned reference and not wait for the menu's own updates.
        root.SetActive(false);
        return menu;
    }

    private static Text StatLine(RectTransform panel, string name, float y)
    {
        var line = Label(name, panel, string.Empty, 34, true, TextAnchor.MiddleLeft);
        line.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(30, y), new Vector2(340, 44), Vector2.Zero);
        return line;
    }
}
