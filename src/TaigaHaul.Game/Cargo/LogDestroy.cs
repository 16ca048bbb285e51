using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Cargo;

/// <summary>A one-off log or load: switched off (itself or a parent), it is gone for good.</summary>
public sealed class LogDestroy : Behaviour
{
    protected override void OnDisable()
    {
        if (SceneObject.IsAlive(SceneObject))
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
