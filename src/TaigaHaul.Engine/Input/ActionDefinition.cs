namespace TaigaHaul.Engine.Input;

/// <summary>A named button (horn, lights, pause) pressed by any of its bindings.</summary>
public sealed class ActionDefinition(string name)
{
    public string Name { get; } = name;

    public List<InputBinding> Bindings { get; } = [];
}
