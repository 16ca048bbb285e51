using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// A log that must not touch the ground: meeting the object named "Terrain" loses the level with the lost-log
/// message, and every rope line goes off (each rope decides again the next frame).
/// </summary>
public sealed class Log : Behaviour
{
    public const string TerrainName = "Terrain";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject?.Name != TerrainName)
        {
            return;
        }

        var gm = GameManager.instance;
        gm?.GameOver();
        gm?.lostLogMessage?.SetActive(true);
        foreach (var rope in SceneObject.FindObjectsOfType<Rope>())
        {
            if (rope.lr is { } line && Component.IsAlive(line))
            {
                line.Enabled = false;
            }
        }
    }
}
