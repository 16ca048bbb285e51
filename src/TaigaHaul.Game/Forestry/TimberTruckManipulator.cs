using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// The timber harvester's crane, run every physics step: the slewing stick turns the column within ±120 degrees
/// of its reference, the hand stick turns the rotator, the three levers move the boom, the stick and the jaws,
/// and the grapple is held at its world pitch. The sound manager's "hydraulic" loop plays while anything moves
/// with the crane panel shown, and is stopped in every other step.
/// </summary>
public sealed class TimberTruckManipulator : CraneManipulator<ManipulatorScrollbar>
{
    public static string SlewAxis => Controls.CraneSlew2.Name;

    public static string HandHorizontalAxis => Controls.CraneRotate2.Name;

    public static string HandVerticalAxis => Controls.CraneBoom2.Name;

    /// <summary>Opening travel of the upper jaw, degrees.</summary>
    public float minRotHand = 30f;

    /// <summary>Opening travel of the lower jaw, degrees.</summary>
    public float maxRotHand = 30f;

    /// <summary>Reference yaw of the column; the slewing limit is measured from it.</summary>
    public float rotTransformY;

    /// <summary>
    /// Timber <c>RotateTransform</c>: eases the part towards the limit the lever points at, with the rate factor
    /// 0.4 or 1 by direction and wrap, at most 0.12 degrees per step.
    /// </summary>
    public void RotateTransform(float minRot, float maxRot, Transform part, ManipulatorScrollbar scrollbar, bool invert)
    {
        if (RotatePart(minRot, maxRot, part, scrollbar, invert, Time.FixedDeltaTime, sensitivity, timberRates: true))
        {
            playSound = true;
        }
    }

    public override void CheckDefaults()
    {
        unit3rotX = unit3?.EulerAngles.X ?? 0f;
        unit1def = unit1?.LocalEulerAngles.X ?? 0f;
        CaptureArmDefaults();
        rotTransformY = rotTransform?.LocalEulerAngles.Y ?? 0f;
    }

    public override void ReleaseAll() => SetPose(null, 44.7f, 123.5f, -153f, 30f, -34f);

    public override void ReleaseUp() => SetPose(0f, 0f, 0f, 20.9f, 30f, -4f);

    protected override void Start() => ReportMissingParts();

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        playSound = false;
        Slew(dt);
        TurnRotator(dt);
        HoldGrappleLevel();

        if (unit1 is not null && unit1Scroll is { pressed: true })
        {
            RotateTransform(unit1def - 69.7f, unit1def, unit1, unit1Scroll, invert: false);
        }

        if (unit2Scroll is { pressed: true } && RotateStick(dt, timberRates: true))
        {
            playSound = true;
        }

        if (unit4Scroll is { pressed: true })
        {
            if (unit4_top is not null)
            {
                RotateTransform(unit4tdef - minRotHand, unit4tdef, unit4_top, unit4Scroll, invert: false);
            }

            if (unit4_bottom is not null)
            {
                RotateTransform(unit4bdef, unit4bdef + maxRotHand, unit4_bottom, unit4Scroll, invert: true);
            }
        }

        PlayHydraulics();
    }

    /// <summary>
    /// Turns the column at 20 degrees per second past the stick's dead zone of 0.6, at most 120 degrees either way
    /// of <see cref="rotTransformY"/>. The limit is taken around the reference itself, so a reference far from 0
    /// (after a release) neither wraps the range nor makes an idle column jump.
    /// </summary>
    private void Slew(float dt)
    {
        if (rotTransform is null)
        {
            return;
        }

        float h = Controls.CraneSlew2.Value;
        if (h is <= 0.6f and >= -0.6f)
        {
            return;
        }

        float yaw = rotTransform.LocalEulerAngles.Y + (h > 0f ? 20f * dt : -20f * dt);
        float result = rotTransformY == 0f
            ? ClampAngle(yaw, -120f, 120f)
            : rotTransformY + Math.Clamp(MathUtil.DeltaAngle(rotTransformY, yaw), -120f, 120f);
        if (result == 0f)
        {
            return;
        }

        rotTransform.LocalRotation = MathUtil.Euler(0f, result, 0f);
        playSound = true;
    }

    /// <summary>Rolls the rotator at 30 degrees per second, only while the hand stick is held more sideways than up or down.</summary>
    private void TurnRotator(float dt)
    {
        if (unit3 is null)
        {
            return;
        }

        float h = Controls.CraneRotate2.Value;
        float v = Controls.CraneBoom2.Value;
        if (MathF.Abs(h) <= MathF.Abs(v) || h == 0f)
        {
            return;
        }

        var e = unit3.LocalEulerAngles;
        float roll = h > 0f ? e.Z - (30f * dt) : e.Z + (30f * dt);
        if (roll == 0f)
        {
            return;
        }

        unit3.LocalEulerAngles = new Vector3(e.X, e.Y, roll);
        playSound = true;
    }

    private void HoldGrappleLevel()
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
    }

    private void PlayHydraulics()
    {
        bool panelShown = GameManager.instance?.timberTruckCraneGUI is { ActiveInHierarchy: true };
        if (playSound && panelShown)
        {
            if (AudioManager.instance is { } sound)
            {
                sound.PlaySoundClip("hydraulic", true);
            }

            return;
        }

        var manager = IsAlive(AudioManager.instance) ? AudioManager.instance : SceneObject.FindObjectOfType<AudioManager>();
        manager?.StopSoundClip();
    }
}
