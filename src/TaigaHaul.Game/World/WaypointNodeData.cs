using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.World;

/// <summary>
/// A node of the traffic or pedestrian path graph as authored on the map: its successors and flags. The game's
/// own waypoint component takes these values over when it is added to the same object.
/// </summary>
public sealed class WaypointNodeData : Component
{
    /// <summary>Successor nodes; on a spawn point the first entry is the first node driven to.</summary>
    public SceneObject[] possibleNodes = [];

    public bool actionNode;

    public bool trafficNode;

    public bool redLight;

    /// <summary>True on spawn points (not part of the walked graph).</summary>
    public bool spawnPoint;
}
