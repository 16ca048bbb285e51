using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>A push button: a pointer released over it, or Enter/A while it has focus, raises <see cref="OnClick"/> when interactable.</summary>
public sealed class Button : Selectable
{
    /// <summary>The click actions, called in the order added. Code may raise it directly with <c>OnClick.Invoke()</c>, as if pressed.</summary>
    [NoClone]
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Plays the UI click sound.</summary>
    public bool ClickSound { get; set; } = true;

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            Press();
        }
    }

    protected internal override void OnSubmit()
    {
        if (IsInteractable())
        {
            FlashUntil = Time.RealtimeSinceStartup + 0.12f;
            Press();
        }
    }

    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
        // The clone starts with no listeners of its own: the original's handlers belong to the original.
        ((Button)clone).OnClick = new UiEvent();
    }

    private void Press()
    {
        if (ClickSound)
        {
            UiSystem.PlayClick();
        }

        OnClick.Invoke();
    }
}
