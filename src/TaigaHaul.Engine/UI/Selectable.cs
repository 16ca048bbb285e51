using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// Base of widgets the player can use: an interactable flag, state looks (hover, press, focus, disabled) tinted
/// onto <see cref="TargetGraphic"/>, and keyboard/gamepad focus on navigable canvases.
/// </summary>
public abstract class Selectable : Behaviour, IPointerHandler
{
    // The running engine's list.
    private static List<Selectable> s_all => HostState<List<Selectable>>.Current;

    private Color _shownTint = Color.White;
    private bool _hasShownTint;
    private Runtime? _runtime;

    /// <summary>False blocks clicks and drags and shows the disabled look.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>How far the widget sinks while pressed (1 for not at all).</summary>
    public float PressScale { get; set; } = 0.94f;

    /// <summary>Whether keyboard and gamepad focus can land here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Every enabled selectable of the running engine, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> All
    {
        get
        {
            s_all.RemoveAll(static s => s._runtime != Runtime.Current || s.IsDestroyed);
            return s_all;
        }
    }

    [NoClone]
    public SelectionState State { get; private set; }

    /// <summary>True while a pointer is over the object.</summary>
    [NoClone]
    public bool IsHovered => HoverCount > 0;

    /// <summary>True while a pointer that went down here is held over it.</summary>
    [NoClone]
    public bool IsPressed => PressCount > 0 && IsHovered;

    /// <summary>Shows the pressed look while set, whatever the pointer does (an on-screen pedal while its key is held).</summary>
    [NoClone]
    public bool HeldElsewhere { get; set; }

    internal int HoverCount { get; set; }

    internal int PressCount { get; set; }

    internal float FlashUntil { get; set; }

    /// <summary>Interactable here and in every canvas group above, and active.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    public virtual void OnPointerEnter(PointerEventData e) => HoverCount++;

    public virtual void OnPointerExit(PointerEventData e) => HoverCount = Math.Max(0, HoverCount - 1);

    public virtual void OnPointerDown(PointerEventData e) => PressCount++;

    public virtual void OnPointerUp(PointerEventData e) => PressCount = Math.Max(0, PressCount - 1);

    public virtual void OnPointerClick(PointerEventData e)
    {
    }

    public virtual void OnDrag(PointerEventData e)
    {
    }

    /// <summary>Enter or the pad's A while focused.</summary>
    protected internal virtual void OnSubmit()
    {
    }

    /// <summary>A navigation press while focused; return true to use it here (a slider steps) instead of moving focus.</summary>
    protected internal virtual bool OnNavigate(Vector2 direction) => false;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        _runtime = Runtime.Current;
        s_all.Add(this);
    }

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        HoverCount = 0;
        PressCount = 0;
        State = SelectionState.Normal;
        if (TargetGraphic is not null && Component.IsAlive(TargetGraphic))
        {
            TargetGraphic.Tint = Colors.Normal;
        }

        _hasShownTint = false;
    }

    /// <summary>Works out the state and eases the tint towards its colour (called by the UI system each frame).</summary>
    internal void UpdateLook(bool focused, float realTime, float dt)
    {
        State = !IsInteractable() ? SelectionState.Disabled
            : IsPressed || HeldElsewhere || FlashUntil > realTime ? SelectionState.Pressed
            : IsHovered ? SelectionState.Highlighted
            : focused ? SelectionState.Focused
            : SelectionState.Normal;
        var target = Colors.For(State);
        _shownTint = _hasShownTint ? Color.Lerp(_shownTint, target, Math.Min(1f, dt * 18f)) : target;
        _hasShownTint = true;
        if (TargetGraphic is not null && Component.IsAlive(TargetGraphic))
        {
            TargetGraphic.Tint = _shownTint;
        }

        if (PressScale != 1f && GetComponent<RectTransform>() is { } rt)
        {
            float want = State == SelectionState.Pressed ? PressScale : 1f;
            rt.StateScale += (want - rt.StateScale) * Math.Min(1f, dt * 25f);
        }
    }
}
