using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Control;

public sealed partial class GameManager
{
    /// <summary>
    /// In a career level the broken-down cars its job does not name are scenery: each is made a still prop for the
    /// level (no body, no halo, nothing to tow or count), so it costs nothing and does not invite a tow. In free ride
    /// every one of them may be a job, so they stay as they are.
    /// </summary>
    private void ParkUnusedWrecks()
    {
        if (PlayerData.GameRegime != GameRegime.Missions || taskController?.currentTask is not { } task)
        {
            return;
        }

        var named = task.setObjectsActiveForTask?.objects ?? [];
        foreach (var damper in SceneObject.FindObjectsOfType<KostilBody>())
        {
            if (named.Contains(damper.SceneObject) || damper.Transform == playerTransform)
            {
                continue;
            }

            damper.StartKostil();
            if (damper.GetComponent<CarEvacuation>() is { } evacuation)
            {
                evacuation.halo?.SetActive(false);
                evacuation.Enabled = false;
            }

            foreach (var part in damper.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (part.SceneObject.CompareTag(WorldTags.CarToEvacuate))
                {
                    part.SceneObject.Tag = "Untagged";
                }
            }
        }
    }
}
