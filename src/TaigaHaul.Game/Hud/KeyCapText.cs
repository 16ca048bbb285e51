using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Hud;

/// <summary>Keeps a key cap showing the key its control is bound to now, so a rebinding shows on the HUD at once.</summary>
public sealed class KeyCapText : Behaviour
{
    /// <summary>The control's key as its cap shows it, e.g. <c>() => Controls.Lights.KeyCap</c>.</summary>
    public Func<string>? key;
    public Text? text;
    private int _seen = -1;

    protected override void LateUpdate()
    {
        if (key is null || text is null || _seen == Input.BindingsVersion)
        {
            return;
        }

        _seen = Input.BindingsVersion;
        string shown = key();
        text.Content = shown;
        if (text.SceneObject.Transform.Parent?.GetComponent<RectTransform>() is { } cap)
        {
            cap.SceneObject.SetActive(shown.Length > 0);
            cap.SizeDelta = cap.SizeDelta with { X = MathF.Max(36f, 16f + (shown.Length * 15f)) };
        }
    }
}
