using System.Numerics;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Menu;

/// <summary>
/// A "◀ value ▶" choice among a few options (resolution, quality, on/off). Left/right keys or the D-pad step it
/// while focused, Enter or the pad's A moves to the next option, and a click on its left or right half steps back or on.
/// </summary>
public sealed class OptionStepper : Selectable
{
    private int _index;

    public OptionStepper() => PressScale = 1f;

    public IReadOnlyList<string> Options { get; private set; } = [];

    /// <summary>The text that shows the current option.</summary>
    public Text? ValueText { get; set; }

    /// <summary>Raised with the new index when the player changes the option.</summary>
    public UiEvent<int> OnChanged { get; } = new();

    public int Index => _index;

    public string Current => _index >= 0 && _index < Options.Count ? Options[_index] : string.Empty;

    /// <summary>Replaces the options and shows the given one, without raising <see cref="OnChanged"/>.</summary>
    public void SetOptions(IReadOnlyList<string> options, int index)
    {
        Options = options;
        _index = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        Refresh();
    }

    public void SetIndexWithoutNotify(int index)
    {
        _index = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        Refresh();
    }

    /// <summary>Moves by one option, wrapping round; raises <see cref="OnChanged"/>.</summary>
    public void Step(int by)
    {
        if (Options.Count < 2 || !IsInteractable())
        {
            return;
        }

        _index = (((_index + by) % Options.Count) + Options.Count) % Options.Count;
        Refresh();
        UiSystemClick();
        OnChanged.Invoke(_index);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        var rt = RectTransform;
        if (rt is null)
        {
            return;
        }

        Step(e.Position.X < rt.Rect.X + (rt.Rect.Width * 0.35f) ? -1 : 1);
    }

    protected override void OnSubmit() => Step(1);

    protected override bool OnNavigate(Vector2 direction)
    {
        if (direction.X == 0f || !IsInteractable())
        {
            return false;
        }

        Step(direction.X < 0f ? -1 : 1);
        return true;
    }

    private RectTransform? RectTransform => GetComponent<RectTransform>();

    private static void UiSystemClick()
    {
        if (UiSystem.ClickClip is { } clip)
        {
            Engine.Audio.AudioMixer.Backend.Play(clip, false, 0.5f * Engine.Audio.AudioMixer.Gain(Engine.Audio.AudioGroup.Effects), 1.1f, 0f);
        }
    }

    private void Refresh()
    {
        if (ValueText is not null)
        {
            ValueText.Content = Current;
        }
    }
}
