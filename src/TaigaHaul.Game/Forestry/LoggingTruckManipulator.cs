using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// The logging truck's loading crane, run every frame while game time runs: the slewing stick turns the column
/// without limit, the hand stick turns the grapple about its vertical, the levers move the boom, the stick and
/// the jaws at rates that ease towards the limits, and the grapple is held at its world pitch and roll. The
/// vehicle's own hydraulic source plays while anything moves.
/// </summary>
public sealed class LoggingTruckManipulator : CraneManipulator<LoggingTruckManipulatorScrollbar>
{
    public static string SlewAxis => Controls.CraneSlew3.Name;

    public static string HandHorizontalAxis => Controls.CraneRotate3.Name;

    /// <summary>The world roll the rotator is held at.</summary>
    public float unit3rotZ;

    /// <summary>The vehicle's hydraulic sound.</summary>
    public AudioSource? hydSound;

    /// <summary>Logging <c>RotateTransform</c>: eases the part towards the limit the lever points at, no step limit.</summary>
    public void RotateTransform(float minRot, float maxRot, Transform part, ManipulatorScrollbar scrollbar, bool invert)
    {
        if (RotatePart(minRot, maxRot, part, scrollbar, invert, Time.DeltaTime, sensitivity, timberRates: false))
        {
            playSound = true;
        }
    }

    public override void CheckDefaults()
    {
        unit3rotZ = unit3?.EulerAngles.Z ?? 0f;
        unit3rotX = unit3?.EulerAngles.X ?? 0f;
        unit1def = (unit1?.LocalEulerAngles.X ?? 0f) + 30f;
        CaptureArmDefaults();
    }

    public override void ReleaseAll() => SetPose(0f, 0f, 0f, 0f, 30f, -34f);

    public override void ReleaseUp() => SetPose(0f, 0f, 0f, 20.9f, 30f, -4f);

    protected override void Start()
    {
        ReportMissingParts();
        CheckDefaults();
    }

    protected override void Update()
    {
        if (Time.TimeScale < 0.05f)
        {
            return;
        }

        float dt = Time.DeltaTime;
        playSound = false;
        Slew(dt);
        TurnRotator(dt);
        HoldGrapple();

        if (unit1 is not null && unit1Scroll is { pressed: true })
        {
            RotateTransform(unit1def - 69.7f, unit1def, unit1, unit1Scroll, invert: false);
        }

        if (unit2Scroll is { pressed: true } && RotateStick(dt, timberRates: false))
        {
            playSound = true;
        }

        if (unit4Scroll is { pressed: true })
        {
            if (unit4_top is not null)
            {
                RotateTransform(unit4tdef - 30f, unit4tdef, unit4_top, unit4Scroll, invert: false);
            }

            if (unit4_bottom is not null)
            {
                RotateTransform(unit4bdef, unit4bdef + 30f, unit4_bottom, unit4Scroll, invert: true);
            }
        }

        PlayHydraulics();
    }

    /// <summary>Any deflection turns the column, 30 degrees per second, without limit.</summary>
    private void Slew(float dt)
    {
        if (rotTransform is null)
        {
            return;
        }

        float h = Controls.CraneSlew3.Value;
        if (h == 0f)
        {
            return;
        }

        float yaw = rotTransform.LocalEulerAngles.Y + (h > 0f ? 30f * dt : -30f * dt);
        rotTransform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        playSound = true;
    }

    /// <summary>Turns the grapple about its own vertical at 30 degrees per second, whatever the vertical deflection.</summary>
    private void TurnRotator(float dt)
    {
        if (unit3 is null)
        {
            return;
        }

        float h = Controls.CraneRotate3.Value;
        if (h == 0f)
        {
            return;
        }

        var e = unit3.LocalEulerAngles;
        float yaw = h > 0f ? e.Y + (30f * dt) : e.Y - (30f * dt);
        unit3.LocalEulerAngles = new Vector3(e.X, yaw, 0f);
        playSound = true;
    }

    private void HoldGrapple()
    {
        if (unit3 is null)
        {
            return;
        }

        var w = unit3.EulerAngles;
        if (w.X != unit3rotX)
        {
            unit3.EulerAngles = new Vector3(unit3rotX, w.Y, w.Z);
        }

        w = unit3.EulerAngles;
        unit3.EulerAngles = new Vector3(w.X, w.Y, unit3rotZ);
    }

    private void PlayHydraulics()
    {
        if (hydSound is null)
        {
            return;
        }

        if (playSound)
        {
            if (!hydSound.IsPlaying)
            {
                hydSound.Play();
            }
        }
        else
        {
            hydSound.Stop();
        }
    }
}
