using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, in canvas units with y down. The anchors (0…1 of the
/// parent, top-left is 0,0) give a reference box; a point anchor with <see cref="SizeDelta"/> gives a fixed size,
/// stretched anchors grow with the parent. <see cref="AnchoredPosition"/> moves the pivot from its anchor point.
/// <see cref="Scale"/> zooms the object and its children about the pivot (button pops, tweens).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchor box: the full size for point anchors, a margin for stretched ones.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Extra zoom a widget's state adds on top of <see cref="Scale"/> (a pressed button sinks a little).</summary>
    [NoClone]
    public float StateScale { get; internal set; } = 1f;

    /// <summary>The rectangle on the canvas, in canvas units, from the last layout pass.</summary>
    [NoClone]
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle in window pixels, from the last layout pass.</summary>
    [NoClone]
    public UiRect ScreenRect { get; internal set; }

    /// <summary>The canvas this belongs to, from the last layout pass.</summary>
    [NoClone]
    public Canvas? Canvas { get; internal set; }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>A fixed-size box whose pivot is at <paramref name="anchor"/> of the parent, moved by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in the parent's own (unscaled) space.</summary>
    public UiRect LocalRect(UiRect parent)
    {
        Vector2 aMin = parent.Min + (AnchorMin * parent.Size);
        Vector2 aMax = parent.Min + (AnchorMax * parent.Size);
        Vector2 size = aMax - aMin + SizeDelta;
        size = Vector2.Max(size, Vector2.Zero);
        Vector2 pivotPoint = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        Vector2 min = pivotPoint - (size * Pivot);
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
