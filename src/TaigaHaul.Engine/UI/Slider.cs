/*
 * Turns pointer drags, navigation presses and code assignments into one stored number, and shows
 * it by moving the anchors of a fill and a handle. Each change goes through Set, which limits the
 * number, stores it, redraws and then optionally raises OnValueChanged. Pointer input arrives as a
 * 0…1 fraction and passes through NormalizedValue first. Start draws the initial state, since
 * _value can be copied from another slider without a redraw.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a handle; dragged with the
/// pointer, stepped with arrows while focused. Also used as a plain gauge (fuel, durability) with Interactable off.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;

    /// <summary>
    /// At 1 the base UpdateLook leaves StateScale alone, so the slider does not shrink under the
    /// pointer.
    /// </summary>
    public Slider() => PressScale = 1f;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public UiDirection Direction { get; set; } = UiDirection.LeftToRight;

    /// <summary>Stretched from the start to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are set by the slider).</summary>
    public RectTransform? HandleRect { get; set; }

    [NoClone]
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0…1 across the range.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. With limits 10 and 30, a value of
        // 15 gives 5 / 20 = 0.25.
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    public override void OnDrag(PointerEventData e) => FollowPointer(e);

    protected internal override bool OnNavigate(Vector2 direction)
    {
        bool horizontal = Direction is UiDirection.LeftToRight or UiDirection.RightToLeft;
        // Y points down, so it is negated to make an upward press raise a BottomToTop slider.
        float along = horizontal ? direction.X : -direction.Y;
        if (along == 0f || !IsInteractable())
        {
            return false;
        }

        if (Direction is UiDirection.RightToLeft or UiDirection.TopToBottom)
        {
            along = -along;
        }

        // A twentieth of the range, so 0…1 moves by 0.05; whole-number sliders need a full 1, or
        // rounding could swallow the step.
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.05f;
        Value += MathF.Sign(along) * step;
        return true;
    }

    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
        var s = (Slider)clone;
        // The clone gets its own event, so it does not call this slider's listeners; writing the
        // field directly also raises nothing.
        s.OnValueChanged = new UiEvent<float>();
        s._value = _value;
    }

    protected internal override void Start() => UpdateVisuals();

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so reversed limits are sorted
        // first.
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        float v = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            // The limits or Direction may have changed since the last draw, so an equal value
            // still redraws, but without an event.
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void FollowPointer(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || !IsInteractable())
        {
            return;
        }

        NormalizedValue = UiMath.AlongDirection(rt.Rect, e.Position, Direction, 0f);
    }

    private void UpdateVisuals()
    {
        // Setting MinValue or MaxValue does not re-clamp _value, so the fraction can lie outside
        // 0…1 here.
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        var (min, max) = UiMath.Span(Direction, 0f, n);
        if (FillRect is not null && Component.IsAlive(FillRect))
        {
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (HandleRect is not null && Component.IsAlive(HandleRect))
        {
            // Both ends are the same point. Unlike the fill, the handle keeps its SizeDelta, which
            // supplies its size there.
            var (hMin, hMax) = UiMath.Span(Direction, n, n);
            HandleRect.AnchorMin = hMin;
            HandleRect.AnchorMax = hMax;
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
