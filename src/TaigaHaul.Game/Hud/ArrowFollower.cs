using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Hud;

/// <summary>
/// Keeps the target arrow floating a little above the roof of the player's vehicle, in view of the chase camera
/// (the roof read from the hull box on the vehicle's root; a walker or a vehicle without one takes <see cref="height"/>).
/// </summary>
public sealed class ArrowFollower : Behaviour
{
    public float height = 3.4f;

    /// <summary>How far above the roof the arrow floats.</summary>
    public float aboveRoof = 1.3f;

    private Transform? _player;
    private float _lift;

    protected override void LateUpdate()
    {
        var player = GameManager.instance?.playerTransform;
        if (player is null || !Component.IsAlive(player))
        {
            return;
        }

        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _lift = player.GetComponent<BoxCollider>() is { IsTrigger: false } hull
                ? hull.Center.Y + (hull.Size.Y * 0.5f) + aboveRoof
                : height;
        }

        Transform.Position = player.Position + new Vector3(0f, _lift, 0f);
    }
}
