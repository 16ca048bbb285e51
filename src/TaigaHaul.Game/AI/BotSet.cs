using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.AI;

/// <summary>The bots allowed on one kind of ground: the ground is the physics layer of the sample object.</summary>
public sealed class BotSet
{
    /// <summary>A sample object; its layer is the ground layer this set applies to.</summary>
    public SceneObject? objectWithAllowedLayer;

    /// <summary>Pool keys of the bot templates allowed on that ground.</summary>
    public string[] keys = [];

    /// <summary>Not read by the spawner.</summary>
    public int density;
}
