/*
 * Ends the running job when the player arrives in the zone, choosing the career or free-ride
 * controller by PlayerData.GameRegime. The controller comes from GameManager, else from a scene
 * search; if both give null, nothing happens.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>The finish zone: every arrival of the player completes the mission again.</summary>
public sealed class FinishMission : PlayerTrigger
{
    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        if (PlayerData.GameRegime == GameRegime.Missions)
        {
            (GameManager.instance?.taskController ?? SceneObject.FindObjectOfType<TaskController>())?.CompleteMission();
        }
        else
        {
            (GameManager.instance?.freeRideTaskController ?? SceneObject.FindObjectOfType<FreeRideTaskController>())?.CompleteTask();
        }
    }
}
