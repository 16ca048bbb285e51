using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// The root of one screen of UI (HUD, menu, pause screen). Children with a <see cref="RectTransform"/> are laid
/// out in canvas units over a reference resolution of 1920×1080, scaled to the window. Higher
/// <see cref="SortOrder"/> draws on top and receives the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    // The running engine's list.
    private static List<Canvas> s_enabled => HostState<List<Canvas>>.Current;

    /// <summary>Enabled canvases of the running engine, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled
    {
        get
        {
            // Canvases left behind by an engine that was shut down (tests) are dropped here.
            s_enabled.RemoveAll(static c => c._runtime != Runtime.Current || c.IsDestroyed);
            return s_enabled;
        }
    }

    private Runtime? _runtime;

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchHeight;

    public int SortOrder { get; set; }

    /// <summary>Arrows, D-pad and Tab move focus between this canvas's buttons (menu screens; not the driving HUD).</summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>What the first navigation press focuses; the top-left button when unset.</summary>
    public Selectable? DefaultSelected { get; set; }

    /// <summary>Pressed by Escape or the pad's B on a navigable canvas.</summary>
    public Button? BackButton { get; set; }

    /// <summary>Canvas pixels per unit, from the last layout.</summary>
    [NoClone]
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's size in canvas units, from the last layout.</summary>
    [NoClone]
    public Vector2 Size { get; internal set; } = new(1920f, 1080f);

    /// <summary>Scale for a window of the given pixel size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        float rw = Math.Max(1f, ReferenceResolution.X);
        float rh = Math.Max(1f, ReferenceResolution.Y);
        float s = ScaleMode switch
        {
            CanvasScaleMode.ShrinkToFit => Math.Min(screen.X / rw, screen.Y / rh),
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => screen.Y / rh,
        };
        return s > 1e-4f ? s : 1e-4f;
    }

    protected internal override void OnEnable()
    {
        _runtime = Runtime.Current;
        s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Converts a window pixel position to this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
}
