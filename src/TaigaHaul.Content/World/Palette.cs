/*
 * Holds the shared colours that the map's meshes are tinted with, as red, green and blue fractions
 * from 0 to 1. PlacesBuilder reads them while it adds shapes, and gets further shades from them
 * with Scaled and Lerp, so changing one entry here also shifts the shades derived from it.
 */
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Content.World;

/// <summary>The map's colours, in one place so the world reads as one.</summary>
public static class Palette
{
    public static readonly Color Grass = new(0.36f, 0.5f, 0.22f);
    public static readonly Color DryGrass = new(0.52f, 0.54f, 0.3f);
    public static readonly Color ForestFloor = new(0.26f, 0.33f, 0.17f);
    public static readonly Color Dirt = new(0.47f, 0.37f, 0.25f);
    public static readonly Color Asphalt = new(0.22f, 0.22f, 0.24f);
    public static readonly Color Rock = new(0.48f, 0.47f, 0.45f);
    public static readonly Color Snow = new(0.93f, 0.95f, 0.98f);
    public static readonly Color Sand = new(0.8f, 0.72f, 0.52f);
    public static readonly Color Mud = new(0.3f, 0.23f, 0.15f);
    public static readonly Color Riverbed = new(0.36f, 0.34f, 0.28f);
    public static readonly Color RoadLine = new(0.92f, 0.92f, 0.88f);
    public static readonly Color Kerb = new(0.62f, 0.62f, 0.6f);
    public static readonly Color Bark = new(0.38f, 0.27f, 0.17f);
    public static readonly Color LogEnd = new(0.82f, 0.68f, 0.46f);
    public static readonly Color Needles = new(0.13f, 0.29f, 0.16f);
    public static readonly Color Pine = new(0.2f, 0.36f, 0.18f);
    public static readonly Color BirchBark = new(0.88f, 0.87f, 0.82f);
    public static readonly Color BirchLeaves = new(0.45f, 0.6f, 0.24f);
    /// <summary>
    /// The fourth value is alpha: 0.78 leaves the water partly see-through, which shows only with a
    /// material that blends.
    /// </summary>
    public static readonly Color Water = new(0.18f, 0.38f, 0.52f, 0.78f);
    public static readonly Color Wood = new(0.55f, 0.4f, 0.25f);
    public static readonly Color Concrete = new(0.7f, 0.69f, 0.66f);
    public static readonly Color Steel = new(0.4f, 0.42f, 0.44f);
    public static readonly Color Roof = new(0.45f, 0.2f, 0.16f);
    /// <summary>
    /// Evacuation frames alternate this with MarkingDark, bar by bar, so the two have to stay far
    /// apart in brightness.
    /// </summary>
    public static readonly Color Marking = new(1f, 0.82f, 0.1f);
    public static readonly Color MarkingDark = new(0.1f, 0.1f, 0.1f);
}
