using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// The sawmill market: a vehicle driving in sells the "Cargo" logs it carries, 100 gold each. Only the load that
/// came to the market is bought; loads mounted on vehicles elsewhere stay theirs. A sold log is put away (switched
/// off) rather than destroyed, so a vehicle's mounted load can be given again for the next job.
/// </summary>
public sealed class MarketPlace : PlayerTrigger
{
    public const int PricePerLog = 100;

    public TaskController? taskController;

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        foreach (var log in SceneObject.FindObjectsWithTag(WorldTags.Cargo))
        {
            if (!log.Transform.IsChildOf(vehicle.Transform))
            {
                continue;
            }

            log.SetActive(false);
            taskController?.AddGold(PricePerLog);
        }
    }
}
