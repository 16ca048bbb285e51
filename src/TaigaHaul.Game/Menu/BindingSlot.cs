using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Menu;

/// <summary>One rebindable control on the settings screen: the keyboard or the gamepad binding of an action or axis direction.</summary>
public sealed class BindingSlot
{
    public required string action;
    public required string label;
    public bool negative;
    public bool pad;
    public Button? button;
    public Text? text;

    /// <summary>Which entry of the binding list this slot shows, or -1 when it has none yet (a new one is added).</summary>
    public int SlotIndex(ControlSettings controls)
    {
        var list = List(controls);
        return list is null ? -1 : list.FindIndex(Matches);
    }

    public void Refresh(ControlSettings controls)
    {
        var list = List(controls);
        string? found = list?.Find(Matches);
        if (text is not null)
        {
            text.Content = found is not null && InputBinding.TryParse(found, out var b) ? b.DisplayName : "—";
            text.Color = found is null ? Color.Hex("#ffffff70") : Color.White;
        }
    }

    public void ShowWaiting()
    {
        if (text is not null)
        {
            text.Content = "…";
        }
    }

    private bool Matches(string binding) => pad
        ? binding.StartsWith("Pad:", StringComparison.Ordinal) || binding.StartsWith("PadAxis:", StringComparison.Ordinal)
        : binding.StartsWith("Key:", StringComparison.Ordinal) || binding.StartsWith("Mouse:", StringComparison.Ordinal);

    private List<string>? List(ControlSettings controls) =>
        controls.Axes.TryGetValue(action, out var axis) ? (negative ? axis.Negative : axis.Positive) : controls.Actions.GetValueOrDefault(action);
}
