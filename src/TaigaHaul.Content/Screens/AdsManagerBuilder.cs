using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Content.Screens;

/// <summary>
/// Builds the ad manager's object: the manager with its settings from ads.json, and the fake "AdCanvas"
/// screen the manager shows in place of advertisements when debug ads are on. Every scene builds one; the
/// first survives scene loads and later copies remove themselves.
/// </summary>
public static class AdsManagerBuilder
{
    /// <summary>Above the HUD and menus, below the house network's own advertisements.</summary>
    public const int AdCanvasSortOrder = 29000;

    public static OvraAdsManager Build(AdSettings settings)
    {
        var root = new SceneObject("OvraAdsManager");
        BuildAdCanvas(root);
        var manager = new OvraAdsManager
        {
            isDebugAds = settings.DebugAds,
            isNeedBanner = false,
            interstitialId = settings.InterstitialId,
            rewardedId = settings.RewardedId,
            bannerId = settings.BannerId,
            bannerPosition = BannerPosition.BottomCenter,
            isUsedMediationSDK = settings.UseMediationSdk && settings.Network != AdSettings.NoNetwork,
            sdkKey = settings.SdkKey,
        };

        // Added last: the manager finds its screen when it wakes.
        root.AddComponent(manager);
        return manager;
    }

    private static void BuildAdCanvas(SceneObject root)
    {
        var canvasObject = new SceneObject("AdCanvas", root.Transform);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = AdCanvasSortOrder;
        canvas.KeyboardNavigation = true;

        var back = canvasObject.AddComponent<Image>();
        back.Sprite = Sprite.VerticalGradient(Color.Hex("#263238"), Color.Hex("#101619"));

        var caption = Node("Caption", canvasObject, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(1200f, 60f))).AddComponent<Text>();
        caption.Content = "Test advertisement";
        caption.FontSize = 40f;
        caption.Color = new Color(1f, 1f, 1f, 0.6f);

        var message = Node("FakeMessageText", canvasObject, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1400f, 160f))).AddComponent<Text>();
        message.FontSize = 120f;
        message.Bold = true;
        message.Color = Color.White;

        var closeObject = Node("CloseButton", canvasObject, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(360f, 100f)));
        var closeBack = closeObject.AddComponent<Image>();
        closeBack.Sprite = Sprite.RoundedRect(20f);
        closeBack.Color = Color.Hex("#F9A825");
        var close = closeObject.AddComponent<Button>();
        close.TargetGraphic = closeBack;
        var label = Node("Text", closeObject, r => r.Stretch()).AddComponent<Text>();
        label.Content = "Close";
        label.FontSize = 48f;
        label.Bold = true;
        label.Color = Color.Hex("#1B1B1B");
        canvas.BackButton = close;
        canvas.DefaultSelected = close;

        // Shown only by the manager.
        canvasObject.SetActive(false);
    }

    private static SceneObject Node(string name, SceneObject parent, Action<RectTransform> place)
    {
        var o = new SceneObject(name, parent.Transform);
        place(o.AddComponent<RectTransform>());
        return o;
    }
}
