namespace TaigaHaul.Engine.Rendering;

public enum LightType
{
    /// <summary>A sun: parallel light along the object's +Z.</summary>
    Directional,

    /// <summary>A cone along the object's +Z (headlamps).</summary>
    Spot,

    /// <summary>Light in every direction from the object.</summary>
    Point,
}
