using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Tasks;

/// <summary>Scene objects switched on or off together.</summary>
[Serializable]
public sealed class ObjectSet
{
    public SceneObject?[] objects = [];

    /// <summary>Switches every present object of the set.</summary>
    public void SetActive(bool value)
    {
        foreach (var o in objects)
        {
            if (SceneObject.IsAlive(o))
            {
                o!.SetActive(value);
            }
        }
    }
}
