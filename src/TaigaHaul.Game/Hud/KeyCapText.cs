using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Hud;

/// <summary>Keeps a key cap showing the key its control is bound to now, so a rebinding shows on the HUD at once.</summary>
public sealed class KeyCapText : Behaviour
{
    public ActionControl? control;
    public Text? text;
    private int _seen = -1;

    protected override void LateUpdate()
    {
        if (control is null || text is null || _seen == Input.BindingsVersion)
        {
            return;
        }

        _seen = Input.BindingsVersion;
        string key = control.KeyCap;
        text.Content = key;
        if (text.SceneObject.Transform.Parent?.GetComponent<RectTransform>() is { } cap)
        {
            cap.SceneObject.SetActive(key.Length > 0);
            cap.SizeDelta = cap.SizeDelta with { X = MathF.Max(36f, 16f + (key.Length * 15f)) };
        }
    }
}
