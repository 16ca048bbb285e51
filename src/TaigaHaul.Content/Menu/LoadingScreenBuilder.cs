/*
 * Builds the loading overlay as one root object with its own canvas and hands back the
 * LoadingScreen component that drives it. The widgets are created first, then the ones that change
 * while loading are assigned to the component. The object is returned inactive, so nothing shows
 * until it is activated.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Menu;

/// <summary>Builds the loading overlay: a root object of its own (so it can outlive the menu) over everything else.</summary>
public static class LoadingScreenBuilder
{
    /// <summary>
    /// This must stay above the sort orders of the menu screens, which MenuBuilder sets from 10 to
    /// 35, so that the overlay covers them.
    /// </summary>
    public const int SortOrder = 150;

    private static readonly string[] s_tips =
    [
        "Grip a trunk with every jaw of the harvester head before you saw.",
        "Mud and rain cost grip: lock the differential and keep the speed down.",
        "An empty tank stops the engine. Refuel at a station before it runs dry.",
        "A vehicle left on its roof is set upright at the nearest rescue point.",
        "Logs sell at the market place; a full trailer pays best.",
    ];

    public static LoadingScreen Build(int tipSeed = 0)
    {
        var root = new SceneObject("LoadingScreen");
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var back = root.AddComponent<Image>();
        back.Sprite = Sprite.VerticalGradient(Color.Hex("#1d2b22"), Color.Hex("#0b1014"));
        var group = root.AddComponent<CanvasGroup>();
        var rt = root.GetComponent<RectTransform>()!;

        Icon("Tree", rt, SpriteIcon.Tree, Green, new Vector2(0.5f, 0.5f), new Vector2(0, -210), 120, new Vector2(0.5f, 0.5f));
        var caption = Label("Caption", rt, "Loading", 64, true, TextAnchor.MiddleCenter);
        caption.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1600, 90));
        var loading = Label("Loading", rt, "LOADING", 28, true, TextAnchor.MiddleCenter, Gold);
        loading.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(800, 40));

        var holder = Child("BarHolder", rt, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 30)));
        // The gauge starts at 0 to agree with the "0%" label below it.
        var bar = Gauge("Progress", holder, Vector2.Zero, new Vector2(900, 30), Gold, 0f);
        var percent = Label("Percent", rt, "0%", 30, true, TextAnchor.MiddleCenter, Dim);
        percent.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 118), new Vector2(300, 44));
        // The remainder wraps a seed into the list: with five tips, 7 and -7 both pick index 2.
        // int.MinValue is outside the accepted range, because Math.Abs throws on it.
        var tip = Label("Tip", rt, s_tips[Math.Abs(tipSeed) % s_tips.Length], 28, false, TextAnchor.MiddleCenter, Dim);
        tip.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1500, 60));

        var screen = root.AddComponent<LoadingScreen>();
        screen.bar = bar;
        screen.percent = percent;
        screen.caption = caption;
        screen.group = group;
        // Deactivating comes last, after the component has its references, so it is complete
        // whenever the overlay is switched on.
        root.SetActive(false);
        return screen;
    }
}
