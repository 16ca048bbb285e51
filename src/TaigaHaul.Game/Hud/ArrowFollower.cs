using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Hud;

/// <summary>Keeps the target arrow floating above the player's vehicle, in view of the chase camera.</summary>
public sealed class ArrowFollower : Behaviour
{
    public float height = 3.4f;

    protected override void LateUpdate()
    {
        var player = GameManager.instance?.playerTransform;
        if (player is not null && Component.IsAlive(player))
        {
            Transform.Position = player.Position + new Vector3(0f, height, 0f);
        }
    }
}
