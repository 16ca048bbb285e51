using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.AI;

/// <summary>A node of the traffic or pedestrian path graph, or a traffic spawn point: its successors and flags.</summary>
public sealed class Waypoint : Component
{
    /// <summary>Successor nodes; on a spawn point the first entry is the first node driven to.</summary>
    public SceneObject[] possibleNodes = [];

    /// <summary>Followers that do actions pause here.</summary>
    public bool actionNode;

    /// <summary>A node with a traffic light.</summary>
    public bool trafficNode;

    /// <summary>With <see cref="trafficNode"/>: the light is red and followers pause.</summary>
    public bool redLight;

    public float searchRange = 10f;

    public bool manual;

    public bool VertNode;

    /// <summary>The light's post, when the node has one.</summary>
    public SceneObject? trafficLight;

    public bool noCollisions = true;

    /// <summary>True on spawn points (not part of the walked graph).</summary>
    public bool spawnPoint;
}
