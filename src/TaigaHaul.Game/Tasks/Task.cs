using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>A career mission or a free-ride task as authored in the scene. An unset record is an empty one.</summary>
[Serializable]
public sealed class Task
{
    public SceneObject? position;
    public float radius;
    public int reward;
    public string special_name = string.Empty;
    public string description = string.Empty;
    public SceneObject? startPosition;
    public CarType[] carType = [];
    public ItemType actionRequired = ItemType.Default;
    public int quantityActionRequired;
    public ObjectSet setObjectsActiveForTask = new();
    public ObjectSet setObjectsInactiveForTask = new();
    public ObjectSet setObjectsInactiveAfterTask = new();
    public ObjectSet setObjectsActiveAfterTask = new();
    public ObjectSet[] setOneRandomObjectsActiveAtStart = [];

    /// <summary>The briefing with every backslash-n pair turned into a line break.</summary>
    public string Briefing => description.Replace("\\n", "\n", StringComparison.Ordinal);
}
