using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// A light shining along its object's +Z. The first enabled directional light is the sun; spot and point lights
/// (headlamps) light what is within their range. Switching the component off switches the light off.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>Most spot and point lights the backend applies at once; the nearest to the camera win.</summary>
    public const int MaxLocalLights = 8;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Metres a spot or point light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Whether the light casts shadows (the sun only, and only at high quality).</summary>
    public bool Shadows { get; set; }

    public bool IsOn
    {
        get => Enabled;
        set => Enabled = value;
    }

    protected internal override void OnEnable() => RenderWorld.Current?.Lights.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Lights.Remove(this);
}
