using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>The finish zone: every entry of the player completes the mission again.</summary>
public sealed class FinishMission : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != "Player")
        {
            return;
        }

        if (PlayerData.GameRegime == GameRegime.Missions)
        {
            (GameManager.instance?.taskController ?? SceneObject.FindObjectOfType<TaskController>())?.CompleteMission();
        }
        else
        {
            Log.Info("FinishMission: free-ride tasks are not part of this build");
        }
    }
}
