/*
 * Builds one canvas of widgets in Awake and from then on only updates it: LateUpdate calls Sync,
 * which copies what HouseAdNetwork holds into the widgets. Countdown, status and close button are
 * refreshed on every call, while texts, colours and the picture are rewritten only when a
 * different advertisement or banner turns up. Input goes the other way, from the close button
 * through OnClose to the network's Close, and the screen hides at the next Sync once Showing is
 * null. Build has to run before Sync can do anything.
 */
using System.Globalization;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>
/// Draws the house network's advertisements: the full-screen one with its countdown and close button, and the
/// banner strip. It only mirrors the network's state each frame; the close button (and Escape) ask the
/// network to close, which decides whether that is allowed yet.
/// </summary>
internal sealed class HouseAdScreen : Behaviour
{
    private const int SortOrder = 30000;
    /// <summary>
    /// Stays null after the parameterless constructor; the widgets are still built, but Sync and
    /// OnClose then do nothing.
    /// </summary>
    private HouseAdNetwork? _network;
    /// <summary>
    /// Also tells Sync whether Build has run: the other widget fields are set in the same Build
    /// call, which is why Sync uses them with "!" after testing only this one.
    /// </summary>
    private SceneObject? _fullScreen;
    private Image? _card;
    private Image? _art;
    private Image? _accentBar;
    private Text? _headline;
    private Text? _copy;
    private Text? _callToAction;
    private Text? _countdown;
    private Image? _countdownRing;
    private Text? _status;
    private Button? _close;
    private Text? _closeLabel;
    private SceneObject? _banner;
    private RectTransform? _bannerRect;
    private Image? _bannerBack;
    private Text? _bannerText;
    /// <summary>
    /// The advertisement whose texts, colours and picture the widgets hold now. It is kept after
    /// closing, since the hidden widgets keep their content and the same instance can be shown
    /// again without redrawing.
    /// </summary>
    private HouseAd? _shownAd;
    /// <summary>
    /// The banner the strip was last filled from. CreateBanner makes a new HouseBanner each time,
    /// so creating one again for the same ad unit at another position counts as a change here.
    /// </summary>
    private HouseBanner? _shownBanner;

    public HouseAdScreen()
    {
    }

    public HouseAdScreen(HouseAdNetwork network)
    {
        _network = network;
    }

    /// <summary>
    /// The canvas becomes a child of this object, which the network keeps across scene loads, so
    /// building once is enough for the network's host.
    /// </summary>
    protected internal override void Awake() => Build();

    protected internal override void LateUpdate() => Sync();

    /// <summary>Brings the widgets in line with the network now (also used before a screenshot).</summary>
    internal void Sync()
    {
        if (_network is null || _fullScreen is null)
        {
            return;
        }

        var show = _network.Showing;
        _fullScreen.SetActive(show is not null);
        if (show is not null)
        {
            // Compared by reference because HouseAd is a record, whose == compares contents. The
            // check matters for cost: DrawArt throws away and rebuilds a whole tree of shapes,
            // which must not happen each frame.
            if (!ReferenceEquals(show.Ad, _shownAd))
            {
                _shownAd = show.Ad;
                var accent = Accent(show.Ad);
                _headline!.Content = show.Ad.Headline;
                _copy!.Content = show.Ad.Copy;
                _callToAction!.Content = show.Ad.CallToAction;
                _art!.Color = accent;
                DrawArt(_art.SceneObject, show.Ad.Art);
                _accentBar!.Color = accent;
                _card!.BorderColor = accent;
                _countdownRing!.Color = accent;
            }

            // From here on the values change while the same advertisement is up, so they are set
            // on every call, outside the check above.
            _countdown!.Content = show.Finished ? "✓" : show.CountdownSeconds.ToString(CultureInfo.InvariantCulture);
            _status!.Content = Status(show, _network);
            // This only affects the button; the network's Close tests CanClose again and refuses
            // by itself if the time has not come.
            _close!.Interactable = show.CanClose;
            // The reward is granted by the network's Tick once the countdown has finished, and
            // closing clears Showing, so leaving a rewarded advertisement earlier really does
            // forfeit it.
            _closeLabel!.Content = show.Format == AdFormat.Rewarded && !show.Finished ? "Skip (no reward)" : "Close";
        }

        // There is a single strip, so when several banners are visible only the first one
        // enumerated is drawn.
        HouseBanner? banner = null;
        foreach (var b in _network.Banners)
        {
            if (b.Visible)
            {
                banner = b;
                break;
            }
        }

        _banner!.SetActive(banner is not null);
        // Hiding a banner leaves _shownBanner set, so showing the same one again needs only the
        // SetActive above.
        if (banner is not null && !ReferenceEquals(banner, _shownBanner))
        {
            _shownBanner = banner;
            PlaceBanner(banner.Position);
            _bannerBack!.BorderColor = Accent(banner.Ad);
            _bannerText!.Content = banner.Ad.Headline + " — " + banner.Ad.Copy;
        }
    }

    /// <summary>
    /// The rewarded text follows RewardGranted, not Finished, so it says "earned" only after the
    /// network has set that flag. Amount and label are read from the network at each call and
    /// follow later changes to them.
    /// </summary>
    private static string Status(HouseAdShow show, HouseAdNetwork network)
    {
        if (show.Format == AdFormat.Rewarded)
        {
            return show.RewardGranted
                ? "Reward earned: " + network.RewardAmount.ToString(CultureInfo.InvariantCulture) + " " + network.RewardLabel
                : "Watch to the end to earn " + network.RewardAmount.ToString(CultureInfo.InvariantCulture) + " " + network.RewardLabel;
        }

        return show.Finished ? "You can close this advertisement" : "You can close this advertisement in " + show.CountdownSeconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1; bits above the lowest 24 are masked off. For
    /// example 0x2E7D32 gives 46/255, 125/255 and 50/255, about 0.18, 0.49 and 0.20.
    /// </summary>
    private static Color Accent(HouseAd ad) =>
        new(((ad.AccentRgb >> 16) & 0xFF) / 255f, ((ad.AccentRgb >> 8) & 0xFF) / 255f, (ad.AccentRgb & 0xFF) / 255f);

    /// <summary>
    /// Offsets count right and down from the anchor, where (0, 0) is the parent's top left and (1,
    /// 1) its bottom right; elements on a far edge therefore have negative offsets. Texts that
    /// depend on the advertisement start empty and are filled by Sync.
    /// </summary>
    private void Build()
    {
        var canvasObject = new SceneObject("HouseAdCanvas", Transform);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.KeyboardNavigation = true;

        _fullScreen = Node("HouseAd", canvasObject, r => r.Stretch());
        var dim = _fullScreen.AddComponent<Image>();
        dim.Sprite = Sprite.Rect();
        dim.Color = new Color(0.02f, 0.03f, 0.03f, 0.92f);

        // The card is 1360 wide in two columns: the picture spans 60 to 580 and the texts 640 to
        // 1300, leaving gaps of 60. Changing one width means moving the other column too.
        var card = Node("Card", _fullScreen, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1360f, 780f)));
        _card = card.AddComponent<Image>();
        _card.Sprite = Sprite.RoundedRect(28f);
        _card.Color = Color.Hex("#1B2420");
        _card.BorderWidth = 4f;

        var badge = Node("Badge", card, r => r.Place(new Vector2(0f, 0f), new Vector2(36f, 30f), new Vector2(300f, 44f), new Vector2(0f, 0f)));
        var badgeBack = badge.AddComponent<Image>();
        badgeBack.Sprite = Sprite.RoundedRect(10f);
        badgeBack.Color = new Color(1f, 1f, 1f, 0.12f);
        Label(badge, "BadgeText", "ADVERTISEMENT", 24f, new Color(1f, 1f, 1f, 0.8f), r => r.Stretch(), bold: true);

        var art = Node("Art", card, r => r.Place(new Vector2(0f, 0.5f), new Vector2(60f, 20f), new Vector2(520f, 520f), new Vector2(0f, 0.5f)));
        _art = art.AddComponent<Image>();
        _art.Sprite = Sprite.RoundedRect(24f);

        _headline = Label(card, "Headline", string.Empty, 68f, Color.White, r => r.Place(new Vector2(0f, 0f), new Vector2(640f, 150f), new Vector2(660f, 110f), new Vector2(0f, 0f)), bold: true, align: TextAnchor.MiddleLeft);
        // The box is 110 high, too low for two lines at size 68, so the headline stays on one
        // line.
        _headline.Wrap = false;
        _accentBar = Node("AccentBar", card, r => r.Place(new Vector2(0f, 0f), new Vector2(640f, 272f), new Vector2(140f, 8f), new Vector2(0f, 0f))).AddComponent<Image>();
        _accentBar.Sprite = Sprite.RoundedRect(4f);
        _copy = Label(card, "Copy", string.Empty, 40f, new Color(0.86f, 0.9f, 0.87f), r => r.Place(new Vector2(0f, 0f), new Vector2(640f, 304f), new Vector2(660f, 200f), new Vector2(0f, 0f)), align: TextAnchor.UpperLeft);
        _callToAction = Label(card, "CallToAction", string.Empty, 40f, Color.Hex("#FFD54F"), r => r.Place(new Vector2(0f, 0f), new Vector2(640f, 530f), new Vector2(660f, 60f), new Vector2(0f, 0f)), bold: true, align: TextAnchor.MiddleLeft);
        _status = Label(card, "Status", string.Empty, 30f, new Color(1f, 1f, 1f, 0.7f), r => r.Place(new Vector2(0f, 1f), new Vector2(640f, -40f), new Vector2(660f, 50f), new Vector2(0f, 1f)), align: TextAnchor.MiddleLeft);

        // Sits left of the close button: its right edge is 364 from the screen's edge and the
        // button's left edge 340 (40 + 300), a gap of 24. Both are centred at height 88 (40 + 48
        // and 52 + 36).
        var ring = Node("Countdown", _fullScreen, r => r.Place(new Vector2(1f, 0f), new Vector2(-364f, 40f), new Vector2(96f, 96f), new Vector2(1f, 0f)));
        _countdownRing = ring.AddComponent<Image>();
        _countdownRing.Sprite = Sprite.Ring(0.14f);
        _countdown = Label(ring, "CountdownText", string.Empty, 44f, Color.White, r => r.Stretch(), bold: true);

        var close = Node("CloseButton", _fullScreen, r => r.Place(new Vector2(1f, 0f), new Vector2(-40f, 52f), new Vector2(300f, 72f), new Vector2(1f, 0f)));
        var closeBack = close.AddComponent<Image>();
        closeBack.Sprite = Sprite.RoundedRect(16f);
        closeBack.Color = new Color(1f, 1f, 1f, 0.16f);
        _close = close.AddComponent<Button>();
        _close.TargetGraphic = closeBack;
        _close.OnClick.AddListener(OnClose);
        _closeLabel = Label(close, "CloseText", "Close", 30f, Color.White, r => r.Stretch(), bold: true);
        // Back and the default keyboard selection both lead to the close button, so they take the
        // same path through OnClose and the network's check as a click.
        canvas.BackButton = _close;
        canvas.DefaultSelected = _close;

        // Child of the canvas, not of the full-screen node, so a banner can show while no
        // full-screen advertisement is up. The place given here is provisional; PlaceBanner sets
        // it when Sync first meets a visible banner.
        _banner = Node("HouseBanner", canvasObject, r => r.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280f, 120f), new Vector2(0.5f, 1f)));
        _bannerRect = _banner.GetComponent<RectTransform>();
        _bannerBack = _banner.AddComponent<Image>();
        _bannerBack.Sprite = Sprite.RoundedRect(14f);
        _bannerBack.Color = Color.Hex("#1B2420").WithAlpha(0.95f);
        _bannerBack.BorderWidth = 3f;
        _bannerText = Label(_banner, "BannerText", string.Empty, 30f, Color.White, r => r.Stretch(24f));
        // Both parts start hidden, so nothing empty appears before Sync finds something to show.
        _banner.SetActive(false);
        _fullScreen.SetActive(false);
    }

    private void PlaceBanner(BannerPosition position)
    {
        // Each offset pushes the strip 20 units inwards from the edge it is anchored to, hence the
        // sign change on the right and at the bottom. The last arm serves BottomCenter and any
        // undefined value.
        var (anchor, offset) = position switch
        {
            BannerPosition.TopLeft => (new Vector2(0f, 0f), new Vector2(20f, 20f)),
            BannerPosition.TopCenter => (new Vector2(0.5f, 0f), new Vector2(0f, 20f)),
            BannerPosition.TopRight => (new Vector2(1f, 0f), new Vector2(-20f, 20f)),
            BannerPosition.Centered => (new Vector2(0.5f, 0.5f), Vector2.Zero),
            BannerPosition.CenterLeft => (new Vector2(0f, 0.5f), new Vector2(20f, 0f)),
            BannerPosition.CenterRight => (new Vector2(1f, 0.5f), new Vector2(-20f, 0f)),
            BannerPosition.BottomLeft => (new Vector2(0f, 1f), new Vector2(20f, -20f)),
            BannerPosition.BottomRight => (new Vector2(1f, 1f), new Vector2(-20f, -20f)),
            _ => (new Vector2(0.5f, 1f), new Vector2(0f, -20f)),
        };
        _bannerRect!.Place(anchor, offset, new Vector2(1280f, 120f));
    }

    /// <summary>
    /// The result of Close is not needed: if it refuses, Showing stays set and the next Sync leaves
    /// the screen up.
    /// </summary>
    private void OnClose() => _network?.Close();

    // Chunky low-poly vehicles from plain shapes, redrawn when the advertisement changes.
    private static void DrawArt(SceneObject art, HouseAdArt kind)
    {
        // All shapes hang under one "Picture" node, so removing it clears the whole drawing. The
        // first advertisement finds none.
        var old = art.Transform.Find("Picture");
        if (old is not null)
        {
            SceneObject.Destroy(old.SceneObject);
            // Hidden as well as destroyed, so the old picture cannot show through the new one even
            // if the destruction takes effect only later.
            old.SceneObject.SetActive(false);
        }

        var pic = Node("Picture", art, r => r.Stretch());
        var dark = Color.Hex("#14201A");
        var light = new Color(1f, 1f, 1f, 0.92f);
        var wood = Color.Hex("#C49A6C");
        var woodLight = Color.Hex("#DDB98A");
        var steel = Color.Hex("#B0BEC5");
        Shape(pic, "Ground", Sprite.Rect(), new Color(0f, 0f, 0f, 0.25f), new Vector2(0f, 150f), new Vector2(440f, 10f));
        // Wheel centres for the three trucks: two at the back and one under the cab at x 160. The
        // tractor and harvester replace them below.
        float[] wheels = [-160f, -60f, 160f];
        float wheelSize = 84f;
        switch (kind)
        {
            case HouseAdArt.Tractor:
                Shape(pic, "Hood", Sprite.RoundedRect(10f), light, new Vector2(90f, 55f), new Vector2(200f, 80f));
                Shape(pic, "Cab", Sprite.RoundedRect(12f), light, new Vector2(-60f, 5f), new Vector2(150f, 180f));
                Shape(pic, "Window", Sprite.RoundedRect(6f), dark, new Vector2(-60f, -30f), new Vector2(100f, 60f));
                Shape(pic, "Exhaust", Sprite.Rect(), dark, new Vector2(150f, -10f), new Vector2(12f, 60f));
                wheels = [-70f, 120f];
                wheelSize = 130f;
                break;
            case HouseAdArt.FuelTruck:
                Shape(pic, "Deck", Sprite.RoundedRect(6f), dark, new Vector2(-50f, 80f), new Vector2(320f, 30f));
                // The corner radius of 55 is half the height of 110, which rounds the ends into
                // half circles.
                Shape(pic, "Tank", Sprite.RoundedRect(55f), steel, new Vector2(-60f, 15f), new Vector2(290f, 110f));
                Shape(pic, "Stripe", Sprite.Rect(), Color.Hex("#FFD54F"), new Vector2(-60f, 15f), new Vector2(290f, 14f));
                Cab(pic, light, dark);
                break;
            case HouseAdArt.TowTruck:
                Shape(pic, "Deck", Sprite.RoundedRect(6f), dark, new Vector2(-50f, 80f), new Vector2(320f, 30f));
                Shape(pic, "Boom", Sprite.RoundedRect(8f), Color.Hex("#455A64"), new Vector2(-90f, 0f), new Vector2(200f, 24f));
                Shape(pic, "BoomPost", Sprite.Rect(), dark, new Vector2(-10f, 35f), new Vector2(20f, 70f));
                Shape(pic, "Hook", Sprite.Ring(0.35f), dark, new Vector2(-185f, 40f), new Vector2(36f, 36f));
                Shape(pic, "Cable", Sprite.Rect(), dark, new Vector2(-185f, 15f), new Vector2(4f, 34f));
                Cab(pic, light, dark);
                break;
            case HouseAdArt.Harvester:
                Shape(pic, "Body", Sprite.RoundedRect(10f), light, new Vector2(-40f, 60f), new Vector2(300f, 70f));
                Shape(pic, "Cab", Sprite.RoundedRect(12f), light, new Vector2(60f, -25f), new Vector2(120f, 110f));
                Shape(pic, "Window", Sprite.RoundedRect(6f), dark, new Vector2(70f, -30f), new Vector2(80f, 60f));
                Shape(pic, "Boom", Sprite.RoundedRect(8f), Color.Hex("#FFD54F"), new Vector2(-90f, -60f), new Vector2(200f, 22f));
                // Arm, head and trunk share x -185, so they line up beneath the end of the boom;
                // move them together.
                Shape(pic, "Arm", Sprite.RoundedRect(8f), Color.Hex("#FFD54F"), new Vector2(-185f, -15f), new Vector2(22f, 110f));
                Shape(pic, "Head", Sprite.RoundedRect(6f), dark, new Vector2(-185f, 45f), new Vector2(60f, 40f));
                Shape(pic, "Trunk", Sprite.RoundedRect(8f), wood, new Vector2(-185f, 0f), new Vector2(26f, 260f));
                wheels = [-130f, -20f, 90f];
                break;
            // Draws LogTruck and any undefined value. The log centres are 40 apart, equal to their
            // height, so the logs touch without overlapping.
            default:
                Shape(pic, "Deck", Sprite.RoundedRect(6f), dark, new Vector2(-50f, 80f), new Vector2(320f, 30f));
                Shape(pic, "Log1", Sprite.RoundedRect(20f), wood, new Vector2(-60f, 45f), new Vector2(290f, 40f));
                Shape(pic, "Log2", Sprite.RoundedRect(20f), woodLight, new Vector2(-70f, 5f), new Vector2(270f, 40f));
                Shape(pic, "Log3", Sprite.RoundedRect(20f), wood, new Vector2(-80f, -35f), new Vector2(230f, 40f));
                Shape(pic, "StakeBack", Sprite.Rect(), dark, new Vector2(-195f, 10f), new Vector2(10f, 120f));
                Shape(pic, "StakeFront", Sprite.Rect(), dark, new Vector2(80f, 10f), new Vector2(10f, 120f));
                Cab(pic, light, dark);
                break;
        }

        foreach (float x in wheels)
        {
            // Puts the underside of a wheel at y 158 whatever its size, 8 below the centre of the
            // ground strip. Size 84 gives a centre of 116 and size 130 one of 93.
            float y = 150f - (wheelSize * 0.5f) + 8f;
            Shape(pic, "Wheel", Sprite.Circle(), dark, new Vector2(x, y), new Vector2(wheelSize, wheelSize));
            Shape(pic, "Hub", Sprite.Circle(), new Color(0.7f, 0.7f, 0.7f), new Vector2(x, y), new Vector2(wheelSize * 0.36f, wheelSize * 0.36f));
        }
    }

    /// <summary>
    /// Shared by the fuel, tow and log trucks. Its left edge at x 105 overlaps their deck, which
    /// ends at 110, so no gap shows between them.
    /// </summary>
    private static void Cab(SceneObject pic, Color light, Color dark)
    {
        Shape(pic, "Cab", Sprite.RoundedRect(12f), light, new Vector2(160f, 25f), new Vector2(110f, 150f));
        Shape(pic, "Window", Sprite.RoundedRect(6f), dark, new Vector2(172f, -10f), new Vector2(56f, 52f));
    }

    /// <summary>
    /// The offset is the shape's centre measured from the picture's centre, with y growing
    /// downwards; the picture is 520 square, so visible coordinates lie within 260 either way.
    /// </summary>
    private static void Shape(SceneObject parent, string name, Sprite sprite, Color color, Vector2 offset, Vector2 size)
    {
        var o = Node(name, parent, r => r.Place(new Vector2(0.5f, 0.5f), offset, size));
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        // Shapes are decoration only, so they are kept from catching the pointer.
        img.RaycastTarget = false;
    }

    /// <summary>
    /// Adds the RectTransform and runs the placement before returning, so callers can add an Image,
    /// Text or Button to a node that already has its layout.
    /// </summary>
    private static SceneObject Node(string name, SceneObject parent, Action<RectTransform> place)
    {
        var o = new SceneObject(name, parent.Transform);
        place(o.AddComponent<RectTransform>());
        return o;
    }

    private static Text Label(SceneObject parent, string name, string content, float size, Color color, Action<RectTransform> place, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Node(name, parent, place).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        return t;
    }
}
