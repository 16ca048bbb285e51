using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Control;

/// <summary>Water and other deadly volumes: the player's vehicle entering loses the level (in the water).</summary>
public sealed class GameOver : PlayerTrigger
{
    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        if (GameManager.instance is { } gm)
        {
            gm.isLoseInWater = true;
            gm.GameOver();
        }
    }
}
