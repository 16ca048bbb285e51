using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// An on-screen stick: dragging the handle inside the round base publishes −1…1 values to two named input axes
/// (right and up are positive); letting go springs it back to the centre.
/// </summary>
public sealed class Joystick : Behaviour, IPointerHandler
{
    public string HorizontalAxis { get; set; } = "Horizontal";

    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>The knob, moved inside this object's rectangle.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>Travel of the knob's centre as a fraction of the base's half-size.</summary>
    public float Range { get; set; } = 0.7f;

    public float DeadZone { get; set; } = 0.08f;

    [NoClone]
    public Vector2 Value { get; private set; }

    public void OnPointerDown(PointerEventData e) => Follow(e);

    public void OnDrag(PointerEventData e) => Follow(e);

    public void OnPointerUp(PointerEventData e) => Publish(Vector2.Zero);

    protected internal override void OnDisable() => Publish(Vector2.Zero);

    private void Follow(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        float radius = Math.Max(1f, Math.Min(rt.Rect.Width, rt.Rect.Height) * 0.5f * Range);
        var v = (e.Position - rt.Rect.Center) / radius;
        if (v.Length() > 1f)
        {
            v = Vector2.Normalize(v);
        }

        Publish(v.Length() < DeadZone ? Vector2.Zero : v);
        if (Handle is not null && Component.IsAlive(Handle))
        {
            Handle.AnchoredPosition = v * radius;
        }
    }

    private void Publish(Vector2 v)
    {
        Value = new Vector2(v.X, -v.Y);
        if (v == Vector2.Zero && Handle is not null && Component.IsAlive(Handle))
        {
            Handle.AnchoredPosition = Vector2.Zero;
        }

        if (!string.IsNullOrEmpty(HorizontalAxis))
        {
            Input.Input.SetVirtualAxis(HorizontalAxis, Value.X);
        }

        if (!string.IsNullOrEmpty(VerticalAxis))
        {
            Input.Input.SetVirtualAxis(VerticalAxis, Value.Y);
        }
    }
}
