using System.Collections;
using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// What the two loading cranes share: the six parts moved by writing their local rotations (no joints, no
/// motors), the three lever switches, the reference angles the travel limits are measured from, the release
/// poses and the smooth return of the slewing column.
/// </summary>
public abstract class CraneManipulator<TScroll> : Behaviour
    where TScroll : ManipulatorScrollbar
{
    /// <summary>Largest change a lever-driven part makes in one timber step, in degrees.</summary>
    public const float StepLimit = 0.12f;

    /// <summary>Rate factor of the lever-driven parts.</summary>
    public float sensitivity = 1f;

    public TScroll? unit1Scroll;
    public TScroll? unit2Scroll;
    public TScroll? unit4Scroll;

    /// <summary>Slewing column (local Y).</summary>
    public Transform? rotTransform;

    /// <summary>Boom (local X).</summary>
    public Transform? unit1;

    /// <summary>Stick, the second arm (local X).</summary>
    public Transform? unit2;

    /// <summary>Rotator carrying the grapple; its world pitch is held.</summary>
    public Transform? unit3;

    /// <summary>Upper jaw (local X).</summary>
    public Transform? unit4_top;

    /// <summary>Lower jaw (local X), moved in the opposite sense.</summary>
    public Transform? unit4_bottom;

    public float unit3rotX;
    public float unit1def;
    public float unit2def;
    public float unit4tdef;
    public float unit4bdef;

    /// <summary>Set when any part moved during the current control step.</summary>
    public bool playSound;

    /// <summary>Clamps an angle to a range; all three are first brought into (-180, 180].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle = Signed(angle);
        min = Signed(min);
        max = Signed(max);
        if (angle < min)
        {
            return min;
        }

        return angle > max ? max : angle;
    }

    /// <summary>Captures the reference angles from the current pose.</summary>
    public abstract void CheckDefaults();

    /// <summary>Snaps the crane into its fixed release pose, then captures the references.</summary>
    public abstract void ReleaseAll();

    /// <summary>Snaps the crane into its raised pose, then captures the references.</summary>
    public abstract void ReleaseUp();

    /// <summary>Starts the smooth return of the jaws, the stick, the boom and the column, in that order.</summary>
    public void ReleaseSmoothAll()
    {
        foreach (var part in new[] { unit4_top, unit4_bottom, unit2, unit1, rotTransform })
        {
            if (part is not null)
            {
                StartRoutine(ReleaseSmooth(part));
            }
        }
    }

    /// <summary>
    /// Eases the part to (0, y, 0), y being the column's local yaw eased towards 0, until the part's yaw is within
    /// 1 degree. Yaw is read in [0, 360), so a column at 350 degrees goes back the long way round.
    /// </summary>
    public IEnumerator ReleaseSmooth(Transform part)
    {
        while (MathF.Abs(OwnYaw(part)) > 1f)
        {
            yield return new WaitForSeconds(0.02f);
            if (!IsAlive(part) || rotTransform is null)
            {
                yield break;
            }

            float y = MathUtil.Lerp(rotTransform.LocalEulerAngles.Y, 0f, Time.DeltaTime);
            part.LocalEulerAngles = new Vector3(0f, y, 0f);
        }
    }

    /// <summary>Brings an angle into [0, 360] and maps the upper half to negative values.</summary>
    protected static float Signed(float a)
    {
        if (!float.IsFinite(a))
        {
            return a;
        }

        // The remainder equals repeated subtraction of 360 and cannot spin on huge values.
        if (a > 360f || a < 0f)
        {
            a %= 360f;
            if (a < 0f)
            {
                a += 360f;
            }
        }

        return a > 180f ? a - 360f : a;
    }

    /// <summary>
    /// Moves one part by one lever towards the travel limit the lever points at. <paramref name="timberRates"/>
    /// gives the timber crane's rate table and step limit; otherwise the rate factor is 1 with no limit.
    /// Returns true when the part was written. The tow truck's rope crane moves its boom by the same rule.
    /// </summary>
    internal static bool RotatePart(float minRot, float maxRot, Transform part, ManipulatorScrollbar scrollbar, bool invert, float dt, float rate, bool timberRates)
    {
        float s = scrollbar.value;
        if (invert)
        {
            s = 1f - s;
        }

        if (s == 0.5f)
        {
            return false;
        }

        var e = part.LocalEulerAngles;
        float x = e.X;

        // Negative limits with the part below 0: the pitch reads back near 360, so the limits are taken up there.
        bool wrapped = x > minRot + 360f;
        float target, k;
        if (s < 0.5f)
        {
            target = wrapped ? minRot + 360f : minRot;
            k = wrapped ? 0.4f : 1f;
        }
        else
        {
            target = wrapped ? maxRot + 360f : maxRot;
            k = wrapped ? 1f : 0.4f;
        }

        if (!timberRates)
        {
            k = 1f;
        }

        float c = x + ((target - x) * MathUtil.Clamp01(dt * rate * k));
        if (c == 0f)
        {
            return false;
        }

        if (timberRates)
        {
            if (c - x > StepLimit)
            {
                c = x + StepLimit;
            }

            if (c - x < -StepLimit)
            {
                c = x - StepLimit;
            }
        }

        part.LocalEulerAngles = new Vector3(c, e.Y, e.Z);
        return true;
    }

    /// <summary>The stick's limits and sense depend on whether its Euler decomposition has flipped past 90 degrees of pitch.</summary>
    protected bool RotateStick(float dt, bool timberRates)
    {
        if (unit2 is null || unit2Scroll is null)
        {
            return false;
        }

        return IsFlipped(unit2)
            ? RotatePart(unit2def, unit2def + 183.5f, unit2, unit2Scroll, invert: true, dt, sensitivity, timberRates)
            : RotatePart(-60f, 123.5f, unit2, unit2Scroll, invert: false, dt, sensitivity, timberRates);
    }

    /// <summary>Sets the six parts to the pose's local pitches; a null column pitch leaves the column as it is.</summary>
    protected void SetPose(float? column, float boom, float stick, float rotator, float top, float bottom)
    {
        if (column is { } c && rotTransform is not null)
        {
            rotTransform.LocalEulerAngles = new Vector3(c, 0f, 0f);
        }

        SetPitch(unit1, boom);
        SetPitch(unit2, stick);
        SetPitch(unit3, rotator);
        SetPitch(unit4_top, top);
        SetPitch(unit4_bottom, bottom);
        CheckDefaults();
    }

    /// <summary>Captures what both cranes' references share: the local pitches of the stick and the jaws.</summary>
    protected void CaptureArmDefaults()
    {
        unit2def = unit2?.LocalEulerAngles.X ?? 0f;
        unit4tdef = unit4_top?.LocalEulerAngles.X ?? 0f;
        unit4bdef = unit4_bottom?.LocalEulerAngles.X ?? 0f;
    }

    /// <summary>Logs the parts the scene left unset; the control step skips a missing part.</summary>
    protected void ReportMissingParts()
    {
        foreach (var (field, part) in new (string, object?)[]
        {
            ("rotTransform", rotTransform), ("unit1", unit1), ("unit2", unit2), ("unit3", unit3), ("unit4_top", unit4_top),
            ("unit4_bottom", unit4_bottom), ("unit1Scroll", unit1Scroll), ("unit2Scroll", unit2Scroll), ("unit4Scroll", unit4Scroll),
        })
        {
            if (part is null)
            {
                Log.Warning(GetType().Name + " on " + Name + ": " + field + " is not set");
            }
        }
    }

    /// <summary>
    /// Past 90 degrees of pitch the Euler angles read back as (180 − pitch, 180, 180); the decomposition counts as
    /// flipped when the yaw is nearer 180 than 0 (read in (-180, 180], so 359.99 is not taken for a flip).
    /// </summary>
    protected static bool IsFlipped(Transform part) => MathF.Abs(MathUtil.WrapAngle180(part.LocalEulerAngles.Y)) >= 90f;

    private static void SetPitch(Transform? part, float pitch)
    {
        if (part is not null)
        {
            part.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
        }
    }

    /// <summary>
    /// A part's yaw as the smooth return sees it. A stick pitched past 90 degrees reads yaw 180 with roll 180
    /// although it has not turned; that reading is taken as 0 so such a part is left alone.
    /// </summary>
    private static float OwnYaw(Transform part)
    {
        var e = part.LocalEulerAngles;
        return MathF.Abs(MathUtil.WrapAngle180(e.Z)) > 90f && MathF.Abs(MathUtil.WrapAngle180(e.Y)) > 90f ? 0f : e.Y;
    }
}
