using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// A vehicle's headlamps, the one owner of their state: off, near (range 30, intensity 3) or far (range 50,
/// intensity 8). Every vehicle starts dark: switching the component on sets far and steps once, to off.
/// </summary>
public sealed class HeadLights : Behaviour
{
    public const float NearRange = 30f;
    public const float NearIntensity = 3f;
    public const float FarRange = 50f;
    public const float FarIntensity = 8f;

    public Light[] lights = [];
    public LightStates lightState;

    /// <summary>What shows the lamps are lit besides the light itself (glowing lenses, the pool of light on the ground); on while the lamps are.</summary>
    public SceneObject?[] litLooks = [];

    /// <summary>The look that only the far beam shows (the longer pool of light).</summary>
    public SceneObject?[] farLooks = [];

    /// <summary>The pools' material: they show in the dark and fade out in daylight, as real headlamps do.</summary>
    public Material? poolMaterial;

    /// <summary>Raised with the new state after every step of the cycle.</summary>
    public event Action<LightStates>? LightChanged;

    /// <summary>Steps off → near → far → off and returns the new state.</summary>
    public LightStates ChangeLight()
    {
        switch (lightState)
        {
            case LightStates.OFF:
                lightState = LightStates.NEAR;
                SetLamps(true, NearRange, NearIntensity);
                break;
            case LightStates.NEAR:
                lightState = LightStates.FAR;
                SetLamps(true, FarRange, FarIntensity);
                break;
            default:
                lightState = LightStates.OFF;
                SetLamps(false, 0f, 0f);
                break;
        }

        LightChanged?.Invoke(lightState);
        return lightState;
    }

    protected override void OnEnable()
    {
        lightState = LightStates.FAR;
        ChangeLight();
    }

    protected override void Update()
    {
        if (poolMaterial is null || lightState == LightStates.OFF)
        {
            return;
        }

        var sky = RenderSettings.AmbientSkyColor;
        float luma = (0.3f * sky.R) + (0.59f * sky.G) + (0.11f * sky.B);
        poolMaterial.Color = Color.White.WithAlpha(Math.Clamp((0.5f - luma) / 0.4f, 0f, 1f));
    }

    private void SetLamps(bool on, float range, float intensity)
    {
        foreach (var lamp in lights)
        {
            if (lamp is null)
            {
                continue;
            }

            if (on)
            {
                lamp.Range = range;
                lamp.Intensity = intensity;
            }

            lamp.Enabled = on;
        }

        foreach (var look in litLooks)
        {
            look?.SetActive(on);
        }

        foreach (var look in farLooks)
        {
            look?.SetActive(on && lightState == LightStates.FAR);
        }
    }
}
