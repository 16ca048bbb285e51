using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// A spring-return crane lever on a UI scrollbar, read as a three-position switch: held towards 0, at rest, or
/// held towards 1. <see cref="axisName"/> lets keys and pad controls hold the lever the way a pointer does.
/// </summary>
public class ManipulatorScrollbar : Behaviour
{
    /// <summary>True while a pointer (or a bound key) holds the lever.</summary>
    public bool pressed;

    /// <summary>The lever's position in [0, 1] as last sampled while pressed.</summary>
    public float value = 0.5f;

    /// <summary>The control (by name, from the controls table) that holds the lever: positive towards 1, negative towards 0. Empty for none.</summary>
    public string axisName = string.Empty;

    private Scrollbar? _bar;
    private AxisControl? _axis;
    private bool _heldByAxis;
    private bool _heldByPointer;

    /// <summary>The widget this lever reads.</summary>
    public Scrollbar? Bar => _bar;

    /// <summary>Pointer down on the widget.</summary>
    public void OnPointerDown()
    {
        _heldByPointer = true;
        pressed = true;
    }

    /// <summary>Pointer up: the lever springs back to rest; <see cref="value"/> keeps its last sample.</summary>
    public void OnPointerUp()
    {
        _heldByPointer = false;
        _heldByAxis = false;
        pressed = false;
        _bar?.SetValueWithoutNotify(0.5f);
    }

    protected override void Awake()
    {
        _bar = GetComponent<Scrollbar>();
        if (_bar is null)
        {
            Log.Warning("ManipulatorScrollbar on " + Name + ": no scrollbar widget");
        }

        ResetLever();
    }

    protected override void OnEnable()
    {
        if (_bar is not null)
        {
            _bar.PointerPressed += PointerPressed;
            _bar.PointerReleased += PointerReleased;
        }

        ResetLever();
    }

    protected override void OnDisable()
    {
        if (_bar is not null)
        {
            _bar.PointerPressed -= PointerPressed;
            _bar.PointerReleased -= PointerReleased;
        }

        ResetLever();
    }

    protected override void Update()
    {
        if (_axis?.Name != axisName)
        {
            _axis = Controls.Axes.FirstOrDefault(a => a.Name == axisName);
        }

        if (_axis is not null && !_heldByPointer)
        {
            float a = _axis.Raw;
            if (a != 0f)
            {
                _heldByAxis = true;
                pressed = true;
                _bar?.SetValueWithoutNotify(0.5f + (0.5f * a));
            }
            else if (_heldByAxis)
            {
                OnPointerUp();
            }
        }

        if (pressed && _bar is not null)
        {
            value = _bar.Value;
        }
    }

    private void PointerPressed(PointerEventData e) => OnPointerDown();

    private void PointerReleased(PointerEventData e) => OnPointerUp();

    private void ResetLever()
    {
        _bar?.SetValueWithoutNotify(0.5f);
        value = 0.5f;
        pressed = false;
        _heldByAxis = false;
        _heldByPointer = false;
    }
}
