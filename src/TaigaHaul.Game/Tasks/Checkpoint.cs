using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>A point on a route: reached once, it hands the target on to the next point.</summary>
public sealed class Checkpoint : PlayerTrigger
{
    public SceneObject? newTarget;
    public bool reached;

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        if (reached)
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
