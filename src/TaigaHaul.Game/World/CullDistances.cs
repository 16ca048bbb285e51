using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.World;

/// <summary>
/// How far the game camera draws each layer, by time of day: the day set from the start, then every 5 s the phase
/// rule — at Night the night set and a 220 m far plane, otherwise (Dawn and Dusk too) the day set and 150 m.
/// </summary>
public sealed class CullDistances : Behaviour
{
    public const float Period = 5f;
    public const float DayFarPlane = 150f;
    public const float NightFarPlane = 220f;

    /// <summary>Per-layer draw distances by day (0: up to the far plane).</summary>
    public float[] distances = new float[32];

    /// <summary>Per-layer draw distances at night.</summary>
    public float[] nightDistances = new float[32];

    /// <summary>The day-night cycle whose phase is read.</summary>
    public DayNightCycle? dnc;

    /// <summary>The camera on the same object.</summary>
    public Camera? cameraComponent;

    protected override void Start()
    {
        cameraComponent ??= GetComponent<Camera>();
        if (cameraComponent is null)
        {
            Log.Warning("CullDistances: no camera on " + Name);
            return;
        }

        if (dnc is null)
        {
            Log.Warning("CullDistances: no day-night cycle; the day distances stay");
        }

        cameraComponent.LayerCullDistances = distances;
        StartRoutine(Follow());
    }

    /// <summary>Gives the camera the distances and far plane for the cycle's phase now.</summary>
    public void ApplyPhase()
    {
        if (cameraComponent is null)
        {
            return;
        }

        if (dnc is not null && dnc.currentPhase == DayPhase.Night)
        {
            cameraComponent.LayerCullDistances = nightDistances;
            cameraComponent.FarClipPlane = NightFarPlane;
        }
        else
        {
            cameraComponent.LayerCullDistances = distances;
            cameraComponent.FarClipPlane = DayFarPlane;
        }
    }

    private IEnumerator Follow()
    {
        var wait = new WaitForSeconds(Period);
        while (true)
        {
            yield return wait;
            ApplyPhase();
        }
    }
}
