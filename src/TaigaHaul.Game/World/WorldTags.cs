/*
 * Holds the tag strings in one place, so code that sets a tag and code that compares it can share
 * one spelling.
 */
namespace TaigaHaul.Game.World;

/// <summary>Tags the game's contacts test.</summary>
public static class WorldTags
{
    public const string Player = "Player";
    public const string Cargo = "Cargo";
    public const string Tree = "Tree";
    public const string CarToEvacuate = "CarToEvacuate";
    public const string TrafficCar = "TrafficCar";
    public const string Breaker = "Breaker";
    public const string Node = "Node";
}
