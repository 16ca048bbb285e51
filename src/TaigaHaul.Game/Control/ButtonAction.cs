using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>
/// Presses the button on its object when the named action goes down, as a click would: only while the button
/// is shown and interactable and game time runs (a pause screen owns the keys then).
/// </summary>
public sealed class ButtonAction : Behaviour
{
    public string action = string.Empty;

    private Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (_button is { IsActiveAndEnabled: true } b && b.IsInteractable() && Time.TimeScale > 0f
            && action.Length > 0 && Engine.Input.Input.GetButtonDown(action))
        {
            b.OnClick.Invoke();
        }
    }
}
