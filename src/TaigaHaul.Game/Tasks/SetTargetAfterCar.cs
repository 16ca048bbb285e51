using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Tasks;

/// <summary>
/// Put on the vehicle a free-ride task needs: once the player is in it, the free-ride target zone moves on to the
/// task's target point and the component removes itself.
/// </summary>
public sealed class SetTargetAfterCar : Behaviour
{
    public const float CheckInterval = 0.5f;

    public SceneObject? newTarget;
    public bool reached;
    public Transform? thisT;

    protected override void Awake() => thisT = Transform;

    // Started on every enable rather than once: parking and waking vehicles switch their script components off and
    // on, which stops a routine that a one-time start would not bring back.
    protected override void OnEnable() => StartRoutine(EnterCar());

    private IEnumerator EnterCar()
    {
        var wait = new WaitForSeconds(CheckInterval);
        while (true)
        {
            yield return wait;
            if (GameManager.instance is { } gm && gm.playerTransform is { } player && ReferenceEquals(player, thisT))
            {
                reached = true;
                if (newTarget is not null)
                {
                    gm.freeRideTaskController?.SetNewTarget(newTarget);
                    newTarget.SetActive(true);
                }

                SceneObject.Destroy(this);
                yield break;
            }
        }
    }
}
