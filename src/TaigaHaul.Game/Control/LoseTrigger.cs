using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Control;

/// <summary>A losing volume that is not water.</summary>
public sealed class LoseTrigger : PlayerTrigger
{
    protected override void OnPlayerEnter(SceneObject vehicle) => GameManager.instance?.GameOver();
}
