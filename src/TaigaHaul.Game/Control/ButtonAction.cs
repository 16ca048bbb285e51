using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>
/// Presses the button on its object when its action of the controls table goes down, as a click would: only
/// while the button is shown and interactable and game time runs (a pause screen owns the keys then).
/// </summary>
public sealed class ButtonAction : Behaviour
{
    /// <summary>The action's name in the controls table.</summary>
    public string action = string.Empty;

    private Button? _button;
    private ActionControl? _control;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (_control?.Name != action)
        {
            _control = Controls.Actions.FirstOrDefault(a => a.Name == action);
        }

        if (_control is { Pressed: true } && _button is { IsActiveAndEnabled: true } b && b.IsInteractable() && Time.TimeScale > 0f)
        {
            b.OnClick.Invoke();
        }
    }
}
