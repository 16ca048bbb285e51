namespace TaigaHaul.Engine.Input;

/// <summary>A named button of the game (see <see cref="Controls"/>): its default bindings, its label on the settings screen, and its state this frame.</summary>
public sealed class ActionControl
{
    internal ActionControl(string name, string label, ControlContext context, IReadOnlyList<string> defaults, bool shown)
    {
        Name = name;
        Label = label;
        Context = context;
        Defaults = defaults;
        Shown = shown;
    }

    public string Name { get; }

    public string Label { get; }

    public ControlContext Context { get; }

    public IReadOnlyList<string> Defaults { get; }

    /// <summary>Offered for rebinding on the settings screen.</summary>
    public bool Shown { get; }

    public bool Held => Defined() && Input.GetButton(Name);

    public bool Pressed => Defined() && Input.GetButtonDown(Name);

    public bool Released => Defined() && Input.GetButtonUp(Name);

    /// <summary>The first keyboard or mouse binding in force, as a key cap shows it ("L", "Esc"), or empty when there is none.</summary>
    public string KeyCap
    {
        get
        {
            Defined();
            return InputBinding.KeyCapOf(Input.Actions[Name].Bindings);
        }
    }

    public override string ToString() => Name;

    /// <summary>Defines the action with its defaults when the settings have not (a scene run without settings).</summary>
    private bool Defined()
    {
        if (!Input.Actions.ContainsKey(Name))
        {
            Input.DefineAction(DefaultDefinition());
        }

        return true;
    }

    internal ActionDefinition DefaultDefinition()
    {
        var def = new ActionDefinition(Name);
        InputBinding.AddParsed(Defaults, def.Bindings);
        return def;
    }
}
