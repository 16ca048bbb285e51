/*
 * Creates the menu's screens in code and connects them to one MenuFlow, which holds the references
 * and receives the clicks. Build makes the flow, a shared canvas and the backdrop, then calls one
 * builder per screen. Modal screens come from ModalScreen, and Screen turns a finished object into
 * a MenuScreen with an optional callback for opening. Widgets whose text changes are stored on the
 * flow or the MenuController. The order in Build matters, since later steps use buttons and
 * screens made by earlier ones.
 */
using System.Globalization;
using System.Numerics;
using TaigaHaul.Content.Career;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Menu;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Menu;

/// <summary>
/// Builds the menu's screens and binds their buttons to the menu components: the title with continue, new
/// game, career, free ride, settings and quit; the steering choice; the mode choice; the career level grid;
/// the free-ride start; the vehicle picker; the new-game confirmation and the broken-save choice.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// Sets the size of the level grid and the "of 30" in the new-game warning. It is not derived
    /// from the career table, so the two must be changed together.
    /// </summary>
    public const int LevelCount = 30;

    public static MenuFlow Build(MenuController menu, LoadGame loadGame, LoadingScreen loading, SceneObject? mainCamera = null)
    {
        // An existing click sound is kept, so building the menu again does not replace it.
        UiSystem.ClickClip ??= GameSounds.ButtonClick();
        var flowObj = new SceneObject("MenuFlow");
        var flow = flowObj.AddComponent<MenuFlow>();
        // The missions must be set before BuildCareer runs, because the level tiles read them to
        // choose their vehicle icons.
        flow.missions = CareerTable.Default.Missions;
        flow.menu = menu;
        flow.loadGame = loadGame;
        flow.loading = loading;

        var canvas = Canvas("MenuUI");
        var root = canvas.Transform;
        var rootRt = canvas.SceneObject.AddComponent<RectTransform>();
        rootRt.Stretch();
        BuildBackdrop(rootRt);

        flow.title = BuildTitle(flow, root, out var careerButton, out var freeButton, out var continueButton);
        // LoadGame gets the same Continue button that the title screen shows and that calls
        // flow.Continue.
        loadGame.LoadButton = continueButton;
        flow.steering = BuildSteering(flow, root);
        flow.mode = BuildMode(flow, root);
        flow.career = BuildCareer(flow, menu, root);
        flow.freeRide = BuildFreeRide(flow, root, out var upgradesButton);
        flow.picker = BuildPicker(flow, root);
        // Screen is private to this class, so it is passed in as a delegate. That way the upgrade
        // screen is registered and hidden like the others.
        flow.upgrades = UpgradeScreenBuilder.Build(flow, menu, root, mainCamera, (f, o) => Screen(f, o));
        flow.confirmNewGame = BuildConfirm(flow, root);
        flow.brokenSave = BuildBrokenSave(flow, root);
        flow.settings = SettingsScreenBuilder.Build(null, 40);

        // The chooser sits on the Career button but needs the steering and career screens and the
        // Upgrades button of the free-ride screen, so it is wired once these exist. chooseGameMode
        // receives the career grid, not the screen built by BuildMode.
        var chooser = careerButton.SceneObject.AddComponent<ChooseNextMenu>();
        chooser.chooseSteering = flow.steering.SceneObject;
        chooser.chooseGameMode = flow.career.SceneObject;
        chooser.freebutton = freeButton;
        chooser.upgradesbutton = upgradesButton;
        flow.chooser = chooser;
        return flow;
    }

    private static void BuildBackdrop(RectTransform root)
    {
        // The shade is anchored from the left edge to 62% of the width and over the full height,
        // with no extra size, so it follows the window. On a 1920 wide canvas it covers about
        // 1190.
        var shade = Child("Shade", root, r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(0.62f, 1f);
            r.Pivot = Vector2.Zero;
            r.SizeDelta = Vector2.Zero;
        });
        var img = shade.SceneObject.AddComponent<Image>();
        // Both ends have the same colour and differ in alpha, so the panel fades out towards the
        // right without a tint.
        img.Sprite = HorizontalGradient(Color.Hex("#070b10e8"), Color.Hex("#070b1000"));
        // The backdrop must not catch the pointer, or it could take clicks meant for what lies
        // behind it.
        img.RaycastTarget = false;
        // Anchor y grows downwards here, so 1 is the bottom edge. The strip spans the full width
        // and is 150 high, measured up from that edge by its pivot.
        var bottom = Child("BottomShade", root, r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, 150);
        });
        var bi = bottom.SceneObject.AddComponent<Image>();
        bi.Sprite = Sprite.VerticalGradient(Color.Hex("#070b1000"), Color.Hex("#070b10c0"));
        bi.RaycastTarget = false;

        var logo = Child("Logo", root, r => r.Place(Vector2.Zero, new Vector2(110, 90), new Vector2(900, 150), Vector2.Zero));
        var taiga = Label("Taiga", logo, "TAIGA", 128, true, TextAnchor.MiddleLeft, Color.White);
        taiga.ShadowOffset = new Vector2(0, 5);
        var haul = Label("Haul", logo, "HAUL", 128, true, TextAnchor.MiddleLeft, Gold);
        haul.ShadowOffset = new Vector2(0, 5);
        // The second half of the logo is a label of its own, because it has another colour. The
        // 392 moves it past the word TAIGA at this font size, so the two values belong together.
        haul.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(392, 0);
        Icon("LogoTree", logo, SpriteIcon.Tree, Green, new Vector2(0, 0.5f), new Vector2(-86, -4), 74, new Vector2(0, 0.5f));
        var sub = Label("Subtitle", root, "FORESTRY  ·  OFF-ROAD  ·  HAULAGE", 30, true, TextAnchor.UpperLeft, Dim);
        sub.SceneObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(118, 238), new Vector2(900, 40), Vector2.Zero);

        var hints = Label("Hints", root, "↑ ↓  choose     Enter  select     Esc  back", 24, false, TextAnchor.LowerLeft, Dim);
        hints.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(118, -36), new Vector2(900, 36), new Vector2(0, 1));
        var version = Label("Version", root, "v" + Application.Version, 22, false, TextAnchor.LowerRight, Dim);
        version.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-36, -36), new Vector2(300, 36), new Vector2(1, 1));
    }

    /// <summary>
    /// Adds the MenuScreen to a finished object and stores the callback that refreshes it on
    /// opening.
    /// </summary>
    private static MenuScreen Screen(MenuFlow flow, SceneObject obj, Action? onOpen = null)
    {
        var s = obj.AddComponent<MenuScreen>();
        s.flow = flow;
        s.onOpen = onOpen;
        // The title is the screen left visible after building, and it is recognised by its object
        // name. The name must match the one BuildTitle uses, or the menu would start with no
        // screen shown.
        if (obj.Name != "TitleScreen")
        {
            obj.SetActive(false);
        }

        return s;
    }

    /// <summary>A modal menu screen with its own navigable canvas; Esc or the pad's B goes back.</summary>
    private static (RectTransform Screen, RectTransform Card, Canvas Canvas) ModalScreen(MenuFlow flow, Transform root, string name, Vector2 size, int sort, bool withBack = true)
    {
        var (screen, card) = Modal(name, root, size);
        // Each modal has a canvas of its own, so it can be sorted above the title and given its
        // own default and back button.
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = sort;
        canvas.KeyboardNavigation = true;
        // Without a back button the caller decides what Esc does by setting canvas.BackButton
        // itself, or leaves it unset.
        if (withBack)
        {
            var back = RoundButton("Back", card.Transform, Vector2.Zero, new Vector2(34, 34), 80, SpriteIcon.Close, Grey);
            back.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
            // The round button is kept out of arrow-key movement, which then stays among the
            // screen's real choices. It is still reached by the pointer and as the canvas's back
            // button.
            back.Navigable = false;
            back.OnClick.AddListener(flow.Back);
            canvas.BackButton = back;
        }

        return (screen, card, canvas);
    }

    /// <summary>
    /// Returns the subtitle, not the title, so that a caller can change it later, as BuildCareer
    /// does. An absent subtitle still creates an empty label.
    /// </summary>
    private static Text Heading(RectTransform card, string title, string? subtitle = null, float top = 40)
    {
        var t = Label("Title", card, title, 58, true, TextAnchor.UpperCenter, Color.White);
        // The 30 taken off makes up for the margin given to Stretch, so top is the distance from
        // the card's edge. With the default 40 the offset is 10.
        t.SceneObject.GetComponent<RectTransform>()!.Stretch(30).AnchoredPosition = new Vector2(0, top - 30);
        var s = Label("Subtitle", card, subtitle ?? string.Empty, 28, false, TextAnchor.UpperCenter, Dim);
        s.SceneObject.GetComponent<RectTransform>()!.Stretch(30).AnchoredPosition = new Vector2(0, top + 48);
        return s;
    }

    /// <summary>
    /// Builds the title column, the stats strip and the hidden notice. Three buttons go back
    /// through out parameters because Build wires them to other components.
    /// </summary>
    private static MenuScreen BuildTitle(MenuFlow flow, Transform root, out Button career, out Button free, out Button cont)
    {
        var group = Group("TitleScreen", root);
        var canvas = group.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvas.KeyboardNavigation = true;
        var column = Child("Column", group, r => r.Place(Vector2.Zero, new Vector2(110, 330), new Vector2(560, 700), Vector2.Zero));

        Button Entry(string name, int row, string text, SpriteIcon icon, Color color, float height = 84)
        {
            // The row pitch of 96 holds for buttons of equal height. Continue is 104 high instead
            // of 84, so the entries below it are moved afterwards to 24 + 96 × row: 120, 216, 312,
            // 408 and 504.
            float y = row * 96f;
            var b = PillButton(name, column.Transform, Vector2.Zero, new Vector2(0, y), new Vector2(540, height), color, text, icon, Vector2.Zero);
            var label = b.GetComponentInChildren<Text>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            // The caption starts nearly one button height in, which clears the icon at the left:
            // 84 × 0.95 gives about 80.
            label.SceneObject.GetComponent<RectTransform>()!.Stretch().AnchoredPosition = new Vector2(height * 0.95f, 0);
            return b;
        }

        cont = Entry("Continue", 0, "CONTINUE", SpriteIcon.Play, Green, 104);
        // The caption is fetched before the Detail label is added, since this search by type would
        // then have two texts to choose from. It moves to the top so the detail line fits beneath
        // it.
        var contLabel = cont.GetComponentInChildren<Text>()!;
        contLabel.Alignment = TextAnchor.UpperLeft;
        contLabel.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100, 14);
        var detail = Label("Detail", cont.GetComponent<RectTransform>()!, string.Empty, 24, false, TextAnchor.LowerLeft, Color.Hex("#ffffffd0"));
        detail.SceneObject.GetComponent<RectTransform>()!.Stretch().AnchoredPosition = new Vector2(100, -16);
        flow.continueDetail = detail;
        cont.OnClick.AddListener(flow.Continue);

        var newGame = Entry("NewGame", 1, "NEW GAME", SpriteIcon.Plus, Blue);
        newGame.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 120);
        newGame.OnClick.AddListener(flow.AskNewGame);
        career = Entry("Career", 2, "CAREER", SpriteIcon.Star, Panel);
        career.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 216);
        career.OnClick.AddListener(flow.CareerChosen);
        free = Entry("FreeRide", 3, "FREE RIDE", SpriteIcon.Truck, Panel);
        free.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 312);
        free.OnClick.AddListener(flow.FreeRideChosen);
        var settings = Entry("Settings", 4, "SETTINGS", SpriteIcon.Gear, Panel);
        settings.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 408);
        settings.OnClick.AddListener(flow.OpenSettings);
        var quit = Entry("Quit", 5, "QUIT", SpriteIcon.Close, Panel);
        quit.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 504);
        quit.OnClick.AddListener(flow.Quit);
        canvas.DefaultSelected = cont;

        // Icons and figures sit at hand-set positions along the strip. The coin, for instance,
        // starts at 22 and is 52 wide, ending at 74, and its figure starts at 86. Changing an
        // icon's size means moving its text as well.
        var stats = PanelBox("Stats", group.Transform, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(560, 96), 48, new Vector2(1, 0));
        Icon("Coin", stats, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(22, 0), 52, new Vector2(0, 0.5f));
        flow.goldText = StatText(stats, "Gold", 86, 150);
        Icon("Star", stats, SpriteIcon.Star, Gold, new Vector2(0, 0.5f), new Vector2(232, 0), 46, new Vector2(0, 0.5f));
        flow.progressText = StatText(stats, "Level", 286, 110);
        Icon("Truck", stats, SpriteIcon.Truck, Gold, new Vector2(0, 0.5f), new Vector2(398, 0), 48, new Vector2(0, 0.5f));
        flow.vehiclesText = StatText(stats, "Vehicles", 454, 100);

        var notice = PanelBox("Notice", group.Transform, new Vector2(1, 0), new Vector2(-40, 160), new Vector2(760, 190), 28, new Vector2(1, 0));
        notice.SceneObject.GetComponent<Image>()!.BorderColor = Orange;
        notice.SceneObject.GetComponent<Image>()!.BorderWidth = 3;
        var noticeText = Label("NoticeText", notice, string.Empty, 25, false, TextAnchor.MiddleLeft, Color.White);
        noticeText.SceneObject.GetComponent<RectTransform>()!.Stretch(26);
        // The flow needs both the panel, to show or hide it, and the text, to fill it. The panel
        // starts hidden so that no empty box appears.
        flow.noticePanel = notice.SceneObject;
        flow.noticeText = noticeText;
        notice.SceneObject.SetActive(false);
        return Screen(flow, group.SceneObject, flow.RefreshTitle);
    }

    /// <summary>
    /// Creates one figure of the stats strip without content, centred vertically and placed x from
    /// the left. The caller stores the returned text on the flow.
    /// </summary>
    private static Text StatText(RectTransform parent, string name, float x, float width)
    {
        var rt = Child(name, parent, r => r.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 60), new Vector2(0, 0.5f)));
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = 34;
        t.Bold = true;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Color = Color.White;
        return t;
    }

    private static MenuScreen BuildSteering(MenuFlow flow, Transform root)
    {
        var (screen, card, canvas) = ModalScreen(flow, root, "ChooseSteering", new Vector2(1500, 720), 20);
        Heading(card, "HOW DO YOU WANT TO STEER?", "You can change this later in the game's pause screen.");
        (string Title, string Body, string Key)[] kinds =
        [
            ("WHEEL", "An on-screen steering wheel: turn it with the mouse, or steer with the mouse directly.", "1"),
            ("TILT", "Steer by tilting: a gamepad stick, or the mouse's left–right position on the screen.", "2"),
            ("BUTTONS", "Left and right buttons on screen, and the keyboard: A / D or the arrow keys.", "3"),
        ];
        var cards = new Button[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Steering types count from 1 while the cards count from 0. The copy is also needed
            // for the click handler, because the loop variable is shared by the closures and would
            // have its final value by the time of a click.
            int type = i + 1;
            var b = CardButton("Steering" + type, card.Transform, new Vector2(0.5f, 0), new Vector2((i - 1) * 460, 190), new Vector2(420, 460), kinds[i].Title, kinds[i].Body, Gold, null, kinds[i].Key, new Vector2(0.5f, 0));
            SteeringPicture(b.GetComponent<RectTransform>()!, type);
            b.OnClick.AddListener(() => flow.SteeringPicked(type));
            cards[i] = b;
        }

        flow.steeringCards = cards;
        canvas.DefaultSelected = cards[2];
        // The shortcuts take the cards in the order of the array, so it must match the key hints
        // 1, 2 and 3 printed on them.
        var keys = screen.SceneObject.AddComponent<NumberShortcuts>();
        keys.buttons = cards;
        return Screen(flow, screen.SceneObject, () =>
        {
            // On opening, the focus goes to the steering type in use instead of the default card.
            // Clamping keeps the index inside the array: a stored 0 gives the first card and a
            // stored 5 the third.
            int current = Math.Clamp(PlayerData.steeringType, 1, 3) - 1;
            if (UiSystem.Current is { } ui)
            {
                ui.Focused = cards[current];
            }
        });
    }

    /// <summary>Small pictures drawn from shapes: a wheel, a pad with sticks, two arrow buttons.</summary>
    private static void SteeringPicture(RectTransform card, int type)
    {
        // At the card's foot, clear of its title and text.
        var pic = Child("Picture", card, r => r.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(150, 130), new Vector2(0.5f, 1f)));
        // Adds one shape to the picture, offset from its centre. The parts ignore the pointer so
        // that a click on the drawing still reaches the card.
        Image Part(string name, Sprite sprite, Vector2 offset, Vector2 size, Color color)
        {
            var rt = Child(name, pic, r => r.Place(new Vector2(0.5f, 0.5f), offset, size));
            var img = rt.SceneObject.AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = color;
            img.RaycastTarget = false;
            return img;
        }

        // Later parts are drawn over earlier ones, so the hub comes after the spokes to cover
        // their inner ends and the arrows come after their buttons. Type 3 has no case of its own
        // and uses the default.
        switch (type)
        {
            case 1:
                Part("Rim", Sprite.Ring(0.2f), Vector2.Zero, new Vector2(128, 128), Gold);
                Part("SpokeL", Sprite.RoundedRect(6), new Vector2(-30, 4), new Vector2(54, 12), Gold);
                Part("SpokeR", Sprite.RoundedRect(6), new Vector2(30, 4), new Vector2(54, 12), Gold);
                Part("SpokeD", Sprite.RoundedRect(6), new Vector2(0, 30), new Vector2(12, 50), Gold);
                Part("Hub", Sprite.Circle(), Vector2.Zero, new Vector2(36, 36), Gold);
                break;
            case 2:
                Part("Pad", Sprite.RoundedRect(40), new Vector2(0, 6), new Vector2(150, 86), Gold);
                Part("StickL", Sprite.Circle(), new Vector2(-36, 0), new Vector2(34, 34), Color.Hex("#243244"));
                Part("StickR", Sprite.Circle(), new Vector2(36, 16), new Vector2(26, 26), Color.Hex("#243244"));
                Part("TiltL", Sprite.Arrow(180), new Vector2(-64, -52), new Vector2(30, 30), Color.White);
                Part("TiltR", Sprite.Arrow(0), new Vector2(64, -52), new Vector2(30, 30), Color.White);
                break;
            default:
                Part("Left", Sprite.RoundedRect(16), new Vector2(-40, 0), new Vector2(68, 68), Gold);
                Part("Right", Sprite.RoundedRect(16), new Vector2(40, 0), new Vector2(68, 68), Gold);
                Part("LeftArrow", Sprite.Arrow(180), new Vector2(-40, 0), new Vector2(34, 34), Color.Hex("#243244"));
                Part("RightArrow", Sprite.Arrow(0), new Vector2(40, 0), new Vector2(34, 34), Color.Hex("#243244"));
                break;
        }
    }

    private static MenuScreen BuildMode(MenuFlow flow, Transform root)
    {
        var (screen, card, canvas) = ModalScreen(flow, root, "ChooseGameMode", new Vector2(1180, 700), 20);
        // The 1500 is written into the text and not read from the player data, so it must be
        // changed along with the starting gold.
        Heading(card, "CHOOSE A MODE", "Your new game starts with 1500 gold.");
        var careerCard = CardButton("ModeCareer", card.Transform, new Vector2(0.5f, 0), new Vector2(-270, 190), new Vector2(500, 440), "CAREER", "Thirty missions: fell, load, haul and rescue against the clock. Each win unlocks the next.", Gold, Sprite.FromIcon(SpriteIcon.Star), "1", new Vector2(0.5f, 0));
        var freeCard = CardButton("ModeFree", card.Transform, new Vector2(0.5f, 0), new Vector2(270, 190), new Vector2(500, 440), "FREE RIDE", "The whole map is yours: jobs from task givers, logs to sell, vehicles to buy.", Green, Sprite.FromIcon(SpriteIcon.Truck), "2", new Vector2(0.5f, 0));
        careerCard.OnClick.AddListener(flow.ModeCareer);
        // This goes to the same handler as Free Ride on the title screen, while the career card
        // has one of its own.
        freeCard.OnClick.AddListener(flow.FreeRideChosen);
        canvas.DefaultSelected = careerCard;
        // The order of the array gives the number keys, matching the hints "1" and "2" on the
        // cards.
        screen.SceneObject.AddComponent<NumberShortcuts>().buttons = [careerCard, freeCard];
        return Screen(flow, screen.SceneObject);
    }

    /// <summary>
    /// Builds the level grid and shares it between two owners: the MenuController gets the sprites,
    /// the container and the buttons, while the flow gets the subtitle and the detail line. The
    /// tiles start out looking blocked, and RefreshCareer runs when the screen opens.
    /// </summary>
    private static MenuScreen BuildCareer(MenuFlow flow, MenuController menu, Transform root)
    {
        var (screen, card, canvas) = ModalScreen(flow, root, "Career", new Vector2(1760, 1000), 20);
        flow.careerSubtitle = Heading(card, "CAREER", string.Empty, 34);
        menu.lvl_opened = Sprite.RoundedRect(22);
        menu.lvl_blocked = Sprite.RoundedRect(22);
        menu.lvl_completed = Sprite.RoundedRect(22);
        var grid = Child("Levels", card, r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1620, 700), new Vector2(0.5f, 0)));
        menu.levelsContainer = grid.SceneObject;
        // Six columns put 30 levels in five rows. With a row pitch of 142 and tiles 128 high the
        // grid needs 4 × 142 + 128 = 696 of the 700 available, so a sixth row would not fit.
        const int columns = 6;
        var size = new Vector2(252, 128);
        var buttons = new Button[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            int level = i + 1;
            // Level 8 has i = 7, which gives column 1 and row 1, so its tile is placed at (274,
            // 142).
            int col = i % columns, row = i / columns;
            var rt = Child("Level" + level.ToString(CultureInfo.InvariantCulture), grid, r => r.Place(Vector2.Zero, new Vector2(col * 274, row * 142), size, Vector2.Zero));
            var img = rt.SceneObject.AddComponent<Image>();
            img.Sprite = menu.lvl_blocked;
            img.Color = Color.Hex("#1a222c");
            img.BorderColor = PanelEdge;
            img.BorderWidth = 2;
            var b = rt.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            b.Colors = b.Colors with { Disabled = new Color(0.8f, 0.8f, 0.8f, 0.85f) };

            // Child 0: the level number; child 1: the lock, as the menu controller expects.
            var number = Label("Number", rt, level.ToString(CultureInfo.InvariantCulture), 60, true, TextAnchor.UpperLeft);
            number.SceneObject.GetComponent<RectTransform>()!.Stretch(14).AnchoredPosition = new Vector2(6, -4);
            var lockRt = Child("Lock", rt, r => r.Place(new Vector2(0, 0), new Vector2(22, 18), new Vector2(56, 56), Vector2.Zero));
            var lockImage = lockRt.SceneObject.AddComponent<Image>();
            lockImage.Sprite = Sprite.FromIcon(SpriteIcon.Lock);
            lockImage.Color = Color.Hex("#ffffff70");
            lockImage.RaycastTarget = false;

            // A mission's index in the career table is its level, so no offset is needed. A level
            // beyond the table, or a mission without vehicles, falls back to the UAZ for its icon
            // and name.
            var mission = level < flow.missions.Count ? flow.missions[level] : null;
            var type = mission is { CarTypes.Count: > 0 } ? mission.CarTypes[0] : CarType.UAZ;
            Icon("Vehicle", rt, VehicleLooks.Icon(type), Color.Hex("#ffffffb0"), new Vector2(1, 0), new Vector2(-16, 16), 52, new Vector2(1, 0));
            var name = Label("VehicleName", rt, VehicleLooks.Name(type), 22, true, TextAnchor.LowerLeft, Color.Hex("#ffffffb8"));
            name.SceneObject.GetComponent<RectTransform>()!.Stretch(16);
            // The PLAY badge is built on each tile but hidden, so marking a level later is a
            // matter of activating it. It lets clicks through to the tile below.
            var badge = PanelBox("Next", rt.Transform, new Vector2(1, 0), new Vector2(-12, 76), new Vector2(92, 32), 16, new Vector2(1, 0), Gold);
            badge.GetComponent<Image>()!.RaycastTarget = false;
            var badgeText = Label("Text", badge, "PLAY", 20, true, TextAnchor.MiddleCenter, Color.Hex("#1b2632"));
            badgeText.ShadowColor = Color.Clear;
            badge.SceneObject.SetActive(false);
            b.OnClick.AddListener(() => flow.LevelPicked(level));
            buttons[i] = b;
        }

        // The button for a level is at index level - 1, unlike the missions, where entry 0 is
        // taken by free ride.
        menu.lvl_buttons = buttons;
        var detailBox = PanelBox("Detail", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(1620, 72), 36, new Vector2(0.5f, 1), Color.Hex("#0d141cc0"));
        var detail = Label("Text", detailBox, string.Empty, 27, false, TextAnchor.MiddleCenter, Color.White);
        flow.levelDetail = detail;
        var upgrades = PillButton("Upgrades", card.Transform, new Vector2(1, 0), new Vector2(-40, 36), new Vector2(300, 76), Orange, "UPGRADES", SpriteIcon.Wrench, new Vector2(1, 0));
        upgrades.Navigable = false;
        // The picker is built after this screen, so the handler reads flow.picker at the time of
        // the click. Passing its value here would capture null.
        upgrades.OnClick.AddListener(() => MenuFlow.Show(flow.picker));
        canvas.DefaultSelected = buttons[0];
        return Screen(flow, screen.SceneObject, flow.RefreshCareer);
    }

    /// <summary>
    /// Builds the free-ride screen and hands its Upgrades button back, because the chooser on the
    /// Career button needs it.
    /// </summary>
    private static MenuScreen BuildFreeRide(MenuFlow flow, Transform root, out Button upgrades)
    {
        var (screen, card, canvas) = ModalScreen(flow, root, "FreeRide", new Vector2(1140, 640), 20);
        Heading(card, "FREE RIDE");
        Icon("Truck", card, SpriteIcon.Truck, Green, new Vector2(0.5f, 0), new Vector2(0, 150), 110, new Vector2(0.5f, 0));
        var body = Label("Body", card, "Drive anywhere on the map. Task givers offer jobs, the market buys logs, dealers sell vehicles, and stations refuel and repair.", 30, false, TextAnchor.UpperCenter, Color.White);
        body.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 286), new Vector2(820, 120), new Vector2(0.5f, 0));
        var detail = Label("Detail", card, string.Empty, 26, false, TextAnchor.UpperCenter, Gold);
        detail.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 410), new Vector2(820, 40), new Vector2(0.5f, 0));
        flow.freeRideDetail = detail;
        // The three buttons are 320 wide and centred 340 apart, which leaves gaps of 20.
        var start = PillButton("Start", card.Transform, new Vector2(0.5f, 1), new Vector2(-340, -40), new Vector2(320, 90), Green, "DRIVE", SpriteIcon.Play, new Vector2(0.5f, 1), "Enter");
        start.OnClick.AddListener(flow.StartFreeRide);
        var garage = PillButton("Garage", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(320, 90), Blue, "GARAGE", SpriteIcon.Truck, new Vector2(0.5f, 1));
        garage.OnClick.AddListener(flow.StartFreeRideInGarage);
        upgrades = PillButton("Upgrades", card.Transform, new Vector2(0.5f, 1), new Vector2(340, -40), new Vector2(320, 90), Orange, "UPGRADES", SpriteIcon.Wrench, new Vector2(0.5f, 1));
        // As with the picker, the upgrade screen does not exist yet when this runs, so the field
        // is read on the click.
        upgrades.OnClick.AddListener(() => MenuFlow.Show(flow.upgrades));
        canvas.DefaultSelected = start;
        return Screen(flow, screen.SceneObject, flow.RefreshFreeRide);
    }

    private static MenuScreen BuildPicker(MenuFlow flow, Transform root)
    {
        var (screen, card, canvas) = ModalScreen(flow, root, "VehiclePicker", new Vector2(1500, 900), 25);
        Heading(card, "CHOOSE A VEHICLE", "The vehicle to upgrade: engine, brakes and steering.");
        // One card is made for each vehicle type, and the card at index i belongs to the i-th enum
        // value. A new vehicle type therefore appears here by itself, given an icon and a name in
        // VehicleLooks.
        var types = Enum.GetValues<CarType>();
        var cards = new Button[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            int col = i % 3, row = i / 3;
            // Cards stand three to a row, starting at 190 with 200 between rows. The third row
            // ends at 590 + 176 = 766 inside the 900 high card, while a fourth would end at 966,
            // so nine types fit.
            var rt = PanelBox(type.ToString(), card.Transform, new Vector2(0.5f, 0), new Vector2((col - 1) * 450, 190 + (row * 200)), new Vector2(420, 176), 28, new Vector2(0.5f, 0), Color.Hex("#243244f0"));
            var b = rt.SceneObject.AddComponent<Button>();
            b.TargetGraphic = rt.GetComponent<Image>();
            b.PressScale = 0.97f;
            Icon("Icon", rt, VehicleLooks.Icon(type), Gold, new Vector2(0, 0.5f), new Vector2(26, -14), 84, new Vector2(0, 0.5f));
            var name = Label("Name", rt, VehicleLooks.Name(type), 34, true, TextAnchor.UpperLeft);
            name.SceneObject.GetComponent<RectTransform>()!.Stretch(24).AnchoredPosition = new Vector2(110, 6);
            var status = Label("Status", rt, string.Empty, 21, false, TextAnchor.LowerLeft, Dim);
            status.SceneObject.GetComponent<RectTransform>()!.Stretch(22).AnchoredPosition = new Vector2(110, -6);
            b.OnClick.AddListener(() => flow.VehiclePicked(type));
            cards[i] = b;
        }

        flow.pickerCards = cards;
        canvas.DefaultSelected = cards[0];
        return Screen(flow, screen.SceneObject, flow.RefreshPicker);
    }

    private static MenuScreen BuildConfirm(MenuFlow flow, Transform root)
    {
        var (screen, card, canvas) = ModalScreen(flow, root, "ConfirmNewGame", new Vector2(980, 480), 30, withBack: false);
        card.GetComponent<Image>()!.BorderColor = Red;
        card.GetComponent<Image>()!.BorderWidth = 4;
        Heading(card, "START A NEW GAME?");
        var body = Label("Body", card, string.Empty, 30, false, TextAnchor.MiddleCenter, Color.White);
        body.SceneObject.GetComponent<RectTransform>()!.Stretch(60).AnchoredPosition = new Vector2(0, -10);
        var yes = PillButton("Yes", card.Transform, new Vector2(0.5f, 1), new Vector2(-190, -40), new Vector2(340, 86), Red, "START OVER", SpriteIcon.Restart, new Vector2(0.5f, 1));
        var no = PillButton("No", card.Transform, new Vector2(0.5f, 1), new Vector2(190, -40), new Vector2(340, 86), Grey, "KEEP MY GAME", null, new Vector2(0.5f, 1), "Esc");
        yes.OnClick.AddListener(flow.BeginNewGame);
        no.OnClick.AddListener(flow.Back);
        // Keeping the game is both the default and the Esc action, so pressing Enter or Esc by
        // reflex does not erase a save. That is also why the usual round back button is left out.
        canvas.DefaultSelected = no;
        canvas.BackButton = no;
        return Screen(flow, screen.SceneObject, () =>
        {
            // The warning is composed on each opening, so it shows the progress at that moment.
            // The level is clamped to the grid, so a stored 0 reads "level 1 of 30", and gold is
            // grouped as in "1,500".
            body.Content = "Your saved game will be replaced: level " + Math.Clamp(PlayerData.highestLevel, 1, LevelCount).ToString(CultureInfo.InvariantCulture)
                + " of " + LevelCount.ToString(CultureInfo.InvariantCulture) + " unlocked, " + PlayerData.gold.ToString("N0", CultureInfo.InvariantCulture)
                + " gold and your vehicles. This cannot be undone.";
            if (UiSystem.Current is { } ui)
            {
                // The focus is put back on the harmless button whenever the dialog opens.
                ui.Focused = no;
            }
        });
    }

    /// <summary>
    /// Offers the three ways out of an unreadable save. No back button is set on this canvas, so
    /// the player has to choose one of them.
    /// </summary>
    private static MenuScreen BuildBrokenSave(MenuFlow flow, Transform root)
    {
        var (screen, card, canvas) = ModalScreen(flow, root, "BrokenSave", new Vector2(1200, 620), 35, withBack: false);
        card.GetComponent<Image>()!.BorderColor = Orange;
        card.GetComponent<Image>()!.BorderWidth = 4;
        Heading(card, "YOUR SAVE COULD NOT BE READ");
        var body = Label("Body", card, string.Empty, 29, false, TextAnchor.UpperCenter, Color.White);
        body.SceneObject.GetComponent<RectTransform>()!.Stretch(70).AnchoredPosition = new Vector2(0, 90);
        body.LineSpacing = 1.3f;
        flow.brokenBody = body;
        var restore = PillButton("Restore", card.Transform, new Vector2(0.5f, 1), new Vector2(-330, -40), new Vector2(400, 86), Green, "RESTORE BACKUP", SpriteIcon.Restart, new Vector2(0.5f, 1));
        var fresh = PillButton("Fresh", card.Transform, new Vector2(0.5f, 1), new Vector2(90, -40), new Vector2(380, 86), Orange, "START FRESH", SpriteIcon.Plus, new Vector2(0.5f, 1));
        var quit = PillButton("Quit", card.Transform, new Vector2(0.5f, 1), new Vector2(420, -40), new Vector2(220, 86), Grey, "QUIT", null, new Vector2(0.5f, 1));
        restore.OnClick.AddListener(flow.RestoreBackup);
        fresh.OnClick.AddListener(flow.StartFresh);
        quit.OnClick.AddListener(flow.Quit);
        // The flow keeps both buttons as well as the body text, so that RefreshBrokenSave can work
        // on them.
        flow.restoreButton = restore;
        flow.freshButton = fresh;
        canvas.DefaultSelected = restore;
        return Screen(flow, screen.SceneObject, () =>
        {
            // The contents are refreshed before the focus is set, so the focus has the last word
            // on which button is selected.
            flow.RefreshBrokenSave();
            if (UiSystem.Current is { } ui)
            {
                // Restore gets the focus when the reported problem has a readable backup. Without
                // one, or with no problem recorded, the pattern does not match and Start Fresh
                // gets it, overriding the canvas default.
                ui.Focused = PlayerData.saveFileProblem is { BackupReadable: true } ? restore : fresh;
            }
        });
    }
}
