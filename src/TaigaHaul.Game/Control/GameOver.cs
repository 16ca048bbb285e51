using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Control;

/// <summary>Water and other deadly volumes: the player's vehicle entering loses the level (in the water).</summary>
public sealed class GameOver : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == "Player" && GameManager.instance is { } gm)
        {
            gm.isLoseInWater = true;
            gm.GameOver();
        }
    }
}
