using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Control;

/// <summary>A losing volume that is not water.</summary>
public sealed class LoseTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == "Player")
        {
            GameManager.instance?.GameOver();
        }
    }
}
