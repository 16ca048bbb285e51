using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// The sawmill market: a vehicle driving in sells the "Cargo" logs it carries, 100 gold each. Only the load that
/// came to the market is bought; loads mounted on vehicles elsewhere stay theirs. Sold logs are destroyed, except in
/// free ride, where the load is the hauler's own set: it is put away (switched off) to be given again at the next job.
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

            if (PlayerData.GameRegime == GameRegime.Free)
            {
                log.SetActive(false);
            }
            else
            {
                SceneObject.Destroy(log);
            }

            taskController?.AddGold(PricePerLog);
        }
    }
}
