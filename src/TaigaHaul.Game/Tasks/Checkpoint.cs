using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Tasks;

/// <summary>A point on a route: reached once, it hands the target on to the next point.</summary>
public sealed class Checkpoint : Behaviour
{
    public SceneObject? newTarget;
    public bool reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != "Player" || reached)
        {
            return;
        }

        reached = true;
        var tasks = GameManager.instance?.taskController ?? SceneObject.FindObjectOfType<TaskController>();
        if (newTarget is not null)
        {
            tasks?.SetNewTarget(newTarget);
            newTarget.SetActive(true);
            SceneObject.SetActive(false);
        }
        else
        {
            tasks?.arrow?.SetActive(false);
        }
    }
}
