using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>The sawmill market: driving in sells every "Cargo" log in the world, wherever it lies, for 100 gold each.</summary>
public sealed class MarketPlace : PlayerTrigger
{
    public const int PricePerLog = 100;

    public TaskController? taskController;

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        foreach (var log in SceneObject.FindObjectsWithTag(WorldTags.Cargo))
        {
            SceneObject.Destroy(log);
            taskController?.AddGold(PricePerLog);
        }
    }
}
