using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.World;

/// <summary>
/// The weather: the rain effect with the game's rule on top. At start the terrain's friction is set once from the
/// scene's rain intensity; then every 350 s it rains with a chance of 7 %, and while it rains all ground counts as
/// mud. In dry weather the mud and snow patches still hold the wheels: the weather only ever adds mud.
/// </summary>
public sealed class WeatherRain : RainEffect
{
    public const float Period = 350f;
    public const float RainAbove = 0.93f;

    /// <summary>The terrain's physics material.</summary>
    public PhysicMaterial? terrainMaterial;

    /// <summary>When set, the first draw of the weather is this (rain or dry) instead of the chance: a developer aid for views, and tests.</summary>
    public static bool? FirstDraw { get; set; }

    protected override void Start()
    {
        if (terrainMaterial is not null)
        {
            float friction = 1f - (0.75f * RainIntensity);
            terrainMaterial.StaticFriction = friction;
            terrainMaterial.DynamicFriction = friction;
        }
        else
        {
            Log.Warning("WeatherRain: no terrain material");
        }

        StartRoutine(Weather());
    }

    protected override void Update()
    {
        base.Update();

        // Rain makes every ground mud; dry weather leaves the flag to the mud and snow patches.
        if (RainIntensity > 0f && GameManager.instance is { } gm)
        {
            gm.inDirt = true;
        }
    }

    private IEnumerator Weather()
    {
        if (GameManager.instance is { } first)
        {
            first.rain = false;
        }

        bool? forced = FirstDraw;
        var wait = new WaitForSeconds(Period);
        while (true)
        {
            bool raining = forced ?? (Rng.Shared.Value > RainAbove);
            forced = null;
            RainIntensity = raining ? 1f : 0f;
            if (GameManager.instance is { } gm)
            {
                gm.rain = raining;
                gm.inDirt = RainIntensity > 0f;
            }

            yield return wait;
        }
    }
}
