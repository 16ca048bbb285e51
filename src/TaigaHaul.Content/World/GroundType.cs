namespace TaigaHaul.Content.World;

/// <summary>What the ground is made of at a point; it picks the terrain colour and where props may stand.</summary>
public enum GroundType
{
    Grass,
    ForestFloor,
    Dirt,
    Asphalt,
    Rock,
    Snow,
    Sand,
    Mud,
    Riverbed,
}
