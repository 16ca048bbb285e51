namespace TaigaHaul.Engine.Input;

/// <summary>A named axis of the game (see <see cref="Controls"/>): default bindings of both directions, their labels, the feel, and its value this frame.</summary>
public sealed class AxisControl
{
    internal AxisControl(string name, string positiveLabel, string negativeLabel, ControlContext context, IReadOnlyList<string> positive, IReadOnlyList<string> negative, float deadZone, float curve, float sensitivity, bool shown)
    {
        Name = name;
        PositiveLabel = positiveLabel;
        NegativeLabel = negativeLabel;
        Context = context;
        Positive = positive;
        Negative = negative;
        DeadZone = deadZone;
        Curve = curve;
        Sensitivity = sensitivity;
        Shown = shown;
    }

    public string Name { get; }

    public string PositiveLabel { get; }

    public string NegativeLabel { get; }

    public ControlContext Context { get; }

    public IReadOnlyList<string> Positive { get; }

    public IReadOnlyList<string> Negative { get; }

    public float DeadZone { get; }

    public float Curve { get; }

    /// <summary>How fast held keys move the value (and release it), per second.</summary>
    public float Sensitivity { get; }

    /// <summary>Offered for rebinding on the settings screen.</summary>
    public bool Shown { get; }

    /// <summary>−1…1 with the key ramp.</summary>
    public float Value => Defined() ? Input.GetAxis(Name) : 0f;

    /// <summary>−1…1 without the key ramp: held keys read exactly −1, 0 or 1.</summary>
    public float Raw => Defined() ? Input.GetAxisRaw(Name) : 0f;

    /// <summary>The first keyboard or mouse binding in force of one direction, as a key cap shows it, or empty.</summary>
    public string KeyCap(bool negative)
    {
        Defined();
        var def = Input.Axes[Name];
        return InputBinding.KeyCapOf(negative ? def.Negative : def.Positive);
    }

    public override string ToString() => Name;

    /// <summary>Defines the axis with its defaults when the settings have not (a scene run without settings).</summary>
    private bool Defined()
    {
        if (!Input.Axes.ContainsKey(Name))
        {
            Input.DefineAxis(DefaultDefinition());
        }

        return true;
    }

    internal AxisDefinition DefaultDefinition()
    {
        var def = new AxisDefinition(Name) { DeadZone = DeadZone, Curve = Curve, Sensitivity = Sensitivity, Gravity = Sensitivity };
        InputBinding.AddParsed(Positive, def.Positive);
        InputBinding.AddParsed(Negative, def.Negative);
        return def;
    }
}
