using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>Fades and switches a whole panel: alpha multiplies every graphic below; it can also make them non-interactable or let the pointer through.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
