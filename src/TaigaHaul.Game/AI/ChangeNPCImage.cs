using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.AI;

/// <summary>Shows a random portrait in its own UI image each time it is enabled.</summary>
public sealed class ChangeNPCImage : Behaviour
{
    public Sprite[] npcVariants = [];

    private Image? npcImage;

    protected override void Awake() => npcImage = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (npcImage is not null && npcVariants.Length > 0)
        {
            npcImage.Sprite = npcVariants[Rng.Shared.Range(0, npcVariants.Length - 1)];
        }
    }
}
