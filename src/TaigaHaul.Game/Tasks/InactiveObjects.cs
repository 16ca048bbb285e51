using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Tasks;

/// <summary>Objects switched off together for one mission level.</summary>
[Serializable]
public sealed class InactiveObjects
{
    public SceneObject?[] objects = [];
}
