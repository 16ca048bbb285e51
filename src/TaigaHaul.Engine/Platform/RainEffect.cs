using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Platform;

/// <summary>
/// Rain over the scene, as strong as <see cref="RainIntensity"/> (0 dry, 1 full rain): drops falling round the main
/// camera, the sound of rain, and a greyer, closer sky while it rains. The look follows the intensity over a few
/// seconds; the intensity itself is whatever the owner sets. Runs its update every frame, on game time.
/// </summary>
public class RainEffect : Behaviour
{
    /// <summary>0 dry to 1 full rain.</summary>
    public float RainIntensity;

    /// <summary>The drops: emitted over a box round the camera at up to <see cref="MaxDropRate"/> per second.</summary>
    public ParticleSystem? drops;

    /// <summary>A looping rain sound; its volume follows the rain.</summary>
    public AudioSource? rainSound;

    public float MaxDropRate = 2200f;

    /// <summary>Where the drops' box sits from the camera: above and ahead, so the view looks through the rain.</summary>
    public Vector3 cameraOffset = new(0f, 7f, 9f);

    /// <summary>Seconds the look takes to go from dry to full rain.</summary>
    public float fadeSeconds = 4f;

    /// <summary>The cycle lighting the scene, if any: it repaints the sky every frame, and the rain's grey goes over that.</summary>
    public DayNightCycle? dayNight;

    private float _shown = -1f;
    private bool _haveDry;
    private Color _dryHorizon;
    private Color _dryZenith;
    private Color _dryFog;
    private Color _dryAmbient;
    private float _dryFogStart;
    private float _dryFogEnd;

    /// <summary>How much rain the scene shows now, 0 to 1 (it trails <see cref="RainIntensity"/>).</summary>
    public float ShownIntensity => MathF.Max(0f, _shown);

    protected internal override void Update()
    {
        float target = Math.Clamp(float.IsFinite(RainIntensity) ? RainIntensity : 0f, 0f, 1f);
        _shown = _shown < 0f ? target : MathUtil.MoveTowards(_shown, target, Time.DeltaTime / MathF.Max(0.01f, fadeSeconds));
        if (Camera.Main is { } cam && drops is not null)
        {
            var t = cam.Transform;
            Vector3 ahead = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z) + new Vector3(0f, 1e-4f, 0f));
            drops.Transform.Position = t.Position + new Vector3(0f, cameraOffset.Y, 0f) + (ahead * cameraOffset.Z);
        }

        if (drops is not null)
        {
            drops.EmissionRate = MaxDropRate * _shown;
            if (_shown > 0.01f && !drops.IsPlaying)
            {
                drops.Play();
            }
            else if (_shown <= 0.01f && drops.IsPlaying)
            {
                drops.Stop();
            }
        }

        if (rainSound is not null)
        {
            if (_shown > 0.01f)
            {
                rainSound.Volume = _shown;
                if (!rainSound.IsPlaying)
                {
                    rainSound.Loop = true;
                    rainSound.Play();
                }
            }
            else if (rainSound.IsPlaying)
            {
                rainSound.Stop();
            }
        }
    }

    // After every Update, so it lays its grey over the sky the day-night cycle painted this frame.
    protected internal override void LateUpdate()
    {
        if (_shown >= 0f)
        {
            Overcast(_shown);
        }
    }

    protected internal override void OnDisable()
    {
        drops?.Stop();
        rainSound?.Stop();
        if (_haveDry)
        {
            Overcast(0f);
        }
    }

    // Low grey cloud: the sky and fog go grey and close in, the ambient light dims.
    private void Overcast(float k)
    {
        if (dayNight is { IsActiveAndEnabled: true })
        {
            _haveDry = false;
        }

        if (!_haveDry)
        {
            if (k <= 0f)
            {
                return;
            }

            _haveDry = true;
            _dryHorizon = RenderSettings.SkyHorizonColor;
            _dryZenith = RenderSettings.SkyZenithColor;
            _dryFog = RenderSettings.FogColor;
            _dryAmbient = RenderSettings.AmbientSkyColor;
            _dryFogStart = RenderSettings.FogStart;
            _dryFogEnd = RenderSettings.FogEnd;
        }

        // As bright as the sky it covers: a daylight grey by day, a dark one at night.
        float light = Math.Clamp(((0.3f * _dryHorizon.R) + (0.59f * _dryHorizon.G) + (0.11f * _dryHorizon.B)) / 0.8f, 0.08f, 1f);
        var grey = new Color(0.52f, 0.55f, 0.58f).Scaled(light);
        RenderSettings.SkyHorizonColor = Color.Lerp(_dryHorizon, grey, k);
        RenderSettings.SkyZenithColor = Color.Lerp(_dryZenith, grey.Scaled(0.8f), k);
        RenderSettings.FogColor = Color.Lerp(_dryFog, grey, k);
        RenderSettings.AmbientSkyColor = Color.Lerp(_dryAmbient, _dryAmbient.Scaled(0.75f), k);
        RenderSettings.FogStart = MathUtil.Lerp(_dryFogStart, _dryFogStart * 0.35f, k);
        RenderSettings.FogEnd = MathUtil.Lerp(_dryFogEnd, _dryFogEnd * 0.55f, k);
    }
}
