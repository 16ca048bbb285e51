using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// A handle on a track with a value 0…1. The crane levers use it as a spring-return switch: with
/// <see cref="SpringBack"/> the value returns to <see cref="RestValue"/> when the pointer lets go.
/// <see cref="PointerPressed"/> and <see cref="PointerReleased"/> tell game code when the lever is held.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;

    public Scrollbar() => PressScale = 1f;

    public UiDirection Direction { get; set; } = UiDirection.BottomToTop;

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.2f;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect { get; set; }

    public bool SpringBack { get; set; }

    public float RestValue { get; set; } = 0.5f;

    [NoClone]
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>A pointer went down on the scrollbar (even when not interactable, as the lever components expect).</summary>
    public event Action<PointerEventData>? PointerPressed;

    /// <summary>The pointer that went down here was released.</summary>
    public event Action<PointerEventData>? PointerReleased;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
        PointerPressed?.Invoke(e);
    }

    public override void OnDrag(PointerEventData e) => FollowPointer(e);

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (SpringBack)
        {
            Value = RestValue;
        }

        PointerReleased?.Invoke(e);
    }

    protected internal override bool OnNavigate(Vector2 direction)
    {
        bool horizontal = Direction is UiDirection.LeftToRight or UiDirection.RightToLeft;
        float along = horizontal ? direction.X : -direction.Y;
        if (along == 0f || !IsInteractable() || SpringBack)
        {
            return false;
        }

        if (Direction is UiDirection.RightToLeft or UiDirection.TopToBottom)
        {
            along = -along;
        }

        Value += MathF.Sign(along) * 0.1f;
        return true;
    }

    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
        var s = (Scrollbar)clone;
        s.OnValueChanged = new UiEvent<float>();
        s._value = _value;
    }

    protected internal override void Start() => UpdateVisuals();

    private void Set(float value, bool notify)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (v == _value)
        {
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
        if (rt is not null && IsInteractable())
        {
            Value = UiMath.AlongDirection(rt.Rect, e.Position, Direction, _size);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null || !Component.IsAlive(HandleRect))
        {
            return;
        }

        float start = _value * (1f - _size);
        var (min, max) = UiMath.Span(Direction, start, start + _size);
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }
}
