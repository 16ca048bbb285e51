/*
 * Turns engine state into exhaust smoke and engine sound. The exhaust is updated late in the
 * physics step, once gasInput is set; the sound is updated each frame from the latest EngineRpm.
 */
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Vehicles;

public partial class VehicleController
{
    /// <summary>Exhaust emission at idle and at full gas, particles per second.</summary>
    public float IdleExhaustRate { get; set; } = 6f;

    public float FullExhaustRate { get; set; } = 30f;

    private void UpdateExhaust()
    {
        foreach (var ps in exhaustGas)
        {
            if (ps is null || !Component.IsAlive(ps))
            {
                continue;
            }

            if (!engineRunning)
            {
                if (ps.IsPlaying)
                {
                    ps.Stop();
                }

                continue;
            }

            if (!ps.IsPlaying)
            {
                ps.Play();
            }

            ps.EmissionRate = MathUtil.Lerp(IdleExhaustRate, FullExhaustRate, gasInput);
        }
    }

    private void UpdateEngineSound()
    {
        if (EngineSound is not { } s || !Component.IsAlive(s))
        {
            return;
        }

        // A stopped engine stays audible while its rpm falls at 2500 per second: from 750 that
        // lasts about 0.28 s.
        if (!engineRunning && EngineRpm < 50f)
        {
            if (s.IsPlaying)
            {
                s.Stop();
            }

            return;
        }

        if (!s.IsPlaying)
        {
            s.Loop = true;
            s.Play();
        }

        float t = MathUtil.Clamp01(EngineRpm / MathF.Max(1f, MaxRpm));
        s.Pitch = MathUtil.Lerp(MinEnginePitch, MaxEnginePitch, t);
        // Gas sets the loudness from 0.35 to 1, and below idle the rpm fades it: off the gas at
        // 375 of 750 rpm, 0.35 × 0.5 = 0.175.
        s.Volume = MathUtil.Clamp01(0.35f + (0.65f * gasInput)) * MathUtil.Clamp01(EngineRpm / MathF.Max(1f, IdleRpm));
    }
}
