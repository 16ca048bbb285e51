/*
 * Checks how a truck-mounted crane turns lever positions and stick axes into joint rotations,
 * covering travel limits, speed per step, sound and release poses. A typical test builds a crane,
 * sets an input through Hold or Input.SetVirtualAxis, steps frames, then reads the joints back
 * through Pitch, Yaw or the rotation itself. Levers run from 0 to 1 and rest at 0.5, while the
 * axes are fed values from -1 to 1. An input stays set until the test changes it, so a later phase
 * starts from wherever the earlier one left the crane.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Forestry;
using Input = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Game.Tests.Forestry;

public sealed class TimberTruckManipulatorTests : CraneFixture
{
    /// <summary>
    /// The wrap must come before the clamp: 230 becomes -130 and stops at -120, where clamping
    /// first would give 120. Limits wrap too, so 350 and 370 act as -10 and 10, and an angle of 20
    /// ends at 10. The 540 row pins that a half turn stays 180 and does not flip to -180.
    /// </summary>
    [Theory]
    [InlineData(0f, -120f, 120f, 0f)]
    [InlineData(350f, -120f, 120f, -10f)]
    [InlineData(130f, -120f, 120f, 120f)]
    [InlineData(230f, -120f, 120f, -120f)]
    [InlineData(730f, -120f, 120f, 10f)]
    [InlineData(-370f, -120f, 120f, -10f)]
    [InlineData(190f, 0f, 180f, 0f)]
    [InlineData(540f, -180f, 180f, 180f)]
    [InlineData(5f, 350f, 370f, 5f)]
    [InlineData(20f, 350f, 370f, 10f)]
    [InlineData(360f, -10f, 10f, 0f)]
    public void ClampAngle_WrapsAllThreeIntoPlusMinus180_ThenClamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CraneManipulator<ManipulatorScrollbar>.ClampAngle(angle, min, max), 3);

    /// <summary>
    /// Near 1e30 neighbouring floats lie much further apart than 360, so a wrap that subtracts
    /// whole turns in a loop would never end. Infinity has to land on the upper limit itself.
    /// </summary>
    [Fact]
    public void ClampAngle_OfHugeOrInfiniteAngles_ReturnsInsteadOfSpinning()
    {
        Assert.InRange(CraneManipulator<ManipulatorScrollbar>.ClampAngle(1e30f, -120f, 120f), -120f, 120f);
        Assert.Equal(120f, CraneManipulator<ManipulatorScrollbar>.ClampAngle(float.PositiveInfinity, -120f, 120f));
    }

    /// <summary>
    /// Both starting values of playSound are needed: a method that forced the flag to one value
    /// would still pass the other row.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALeverPressedAtExactlyHalf_MovesNothing_AndLeavesPlaySound(bool before)
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        Hold(crane.unit1Scroll!, 0.5f);
        RunFrames(1);
        // Captured after a frame has run, so a difference later can only come from the direct
        // RotateTransform call.
        var pitch = crane.unit1!.LocalRotation;
        crane.playSound = before;

        crane.RotateTransform(crane.unit1def - 69.7f, crane.unit1def, crane.unit1, crane.unit1Scroll!, invert: false);

        Assert.Equal(pitch, crane.unit1.LocalRotation);
        Assert.Equal(before, crane.playSound);
    }

    [Fact]
    public void ReleasingALever_SpringsItBackToHalf_AndThePartStopsAtOnce()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        Hold(crane.unit1Scroll!, 1f);
        RunFrames(30);
        float moved = Pitch(crane.unit1!);
        Assert.True(moved > -40f + 1f, "the boom came down while held: " + moved);

        crane.unit1Scroll!.OnPointerUp();
        Assert.Equal(0.5f, crane.unit1Scroll.Bar!.Value);
        Assert.False(crane.unit1Scroll.pressed);
        // The scroll's own value goes to 1 on release while its bar goes to 0.5, so the two
        // numbers are not interchangeable.
        Assert.Equal(1f, crane.unit1Scroll.value);
        RunFrames(10);

        // Ten further frames must add nothing, which rules out any coasting after the release.
        Assert.Equal(moved, Pitch(crane.unit1!), 4);
    }

    /// <summary>
    /// The high sensitivity pushes the speed against its cap. The lower bound of 0.01 proves that
    /// the boom is still moving in each measured step; 51 steps at the cap cover only about 6.1
    /// degrees.
    /// </summary>
    [Fact]
    public void BoomMoves_AtMost0Point12DegreesPerStep()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        crane.sensitivity = 50f;
        Hold(crane.unit1Scroll!, 0f);
        RunFrames(1);
        for (int i = 0; i < 50; i++)
        {
            float before = Pitch(crane.unit1!);
            RunFrames(1);
            float step = MathF.Abs(Pitch(crane.unit1!) - before);
            Assert.InRange(step, 0.01f, 0.12f + 1e-3f);
        }
    }

    /// <summary>
    /// The threshold is exclusive and the speed beyond it is not scaled: 0.6 gives nothing, 0.61
    /// gives the full 20. Fifty frames make one second, so the yaw read at the end equals the
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f)]
    [InlineData(-0.6f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.61f, 20f)]
    [InlineData(-1f, -20f)]
    public void Slewing_HasADeadZoneOf0Point6_Then20DegreesPerSecond(float h, float degreesPerSecond)
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        Input.SetVirtualAxis(TimberTruckManipulator.SlewAxis, h);
        RunFrames(50);
        Assert.Equal(degreesPerSecond, Yaw(crane.rotTransform!), 1);
    }

    [Fact]
    public void TheColumn_StopsAt120_FromAReferenceOf0()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        Assert.Equal(0f, crane.rotTransformY);
        Input.SetVirtualAxis(TimberTruckManipulator.SlewAxis, 1f);
        // Eight seconds at 20 degrees per second would reach 160, so a reading of 120 comes from
        // the limit and not from running out of time.
        RunSeconds(8);
        Assert.Equal(120f, Yaw(crane.rotTransform!), 2);
    }

    /// <summary>
    /// ReleaseAll takes the current yaw as the new centre of travel. From 100 the upper stop is 100
    /// + 120 = 220, which reads back as -140.
    /// </summary>
    [Fact]
    public void AfterARelease_TheSlewingLimitIsTakenAroundTheNewReference_AndAnIdleColumnStays()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        crane.rotTransform!.LocalEulerAngles = new Vector3(0f, 100f, 0f);
        crane.ReleaseAll();
        Assert.Equal(100f, crane.rotTransformY, 2);
        RunFrames(20);
        Assert.Equal(100f, Yaw(crane.rotTransform), 2);

        Input.SetVirtualAxis(TimberTruckManipulator.SlewAxis, 1f);
        RunSeconds(8);
        Assert.Equal(-140f, Yaw(crane.rotTransform), 1);
    }

    /// <summary>
    /// The two hand axes compete: 0.5 sideways loses to 0.7 vertical and nothing turns, but wins
    /// against 0.2 and turns the rotator by -30 in one second. The sideways axis stays at 0.5
    /// throughout.
    /// </summary>
    [Fact]
    public void TheRotator_TurnsOnlyWhenTheHandStickIsHeldMoreSideways_AndTheGrappleStaysLevel()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        Input.SetVirtualAxis(TimberTruckManipulator.HandHorizontalAxis, 0.5f);
        Input.SetVirtualAxis(TimberTruckManipulator.HandVerticalAxis, 0.7f);
        RunFrames(50);
        Assert.Equal(0f, MathUtil.WrapAngle180(crane.unit3!.LocalEulerAngles.Z), 2);

        Input.SetVirtualAxis(TimberTruckManipulator.HandVerticalAxis, 0.2f);
        RunFrames(50);
        Assert.Equal(-30f, MathUtil.WrapAngle180(crane.unit3.LocalEulerAngles.Z), 1);

        // Held before the boom moves in the same step, so it is off by at most one step of the boom.
        Hold(crane.unit1Scroll!, 0f);
        RunFrames(100);
        // Read in world space, because level means level to the world and not to the boom. The
        // bound is the boom's 0.12 cap plus rounding room.
        Assert.InRange(MathF.Abs(MathUtil.WrapAngle180(crane.unit3.EulerAngles.X)), 0f, 0.121f);
    }

    [Fact]
    public void TheJawLever_OpensOneJawAndClosesTheOther_InOppositeSenses()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        crane.sensitivity = 5f;
        Hold(crane.unit4Scroll!, 0f);
        RunSeconds(12);
        // The ranges are one-sided: a jaw may halt up to 0.4 short of its stop but may not pass
        // it.
        Assert.InRange(Pitch(crane.unit4_top!), -30f, -29.6f);
        Assert.InRange(Pitch(crane.unit4_bottom!), 29.6f, 30f);
        Hold(crane.unit4Scroll!, 1f);
        RunSeconds(12);
        Assert.InRange(Pitch(crane.unit4_top!), -0.4f, 0f);
        Assert.InRange(Pitch(crane.unit4_bottom!), 0f, 0.4f);
    }

    [Fact]
    public void WithThePanelHidden_TheCraneMoves_ButTheHydraulicLoopIsStoppedEveryStep()
    {
        var sound = SoundManager();
        var panel = CranePanel(shown: false);
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        Hold(crane.unit1Scroll!, 1f);
        RunFrames(1);
        for (int i = 0; i < 5; i++)
        {
            // Restarted before each step, so a crane that stopped the loop just once would fail on
            // the next pass.
            sound.PlaySoundClip("hydraulic", true);
            float before = Pitch(crane.unit1!);
            RunFrames(1);
            Assert.True(Pitch(crane.unit1!) > before, "the boom still moves");
            Assert.False(sound.source!.IsPlaying, "the loop is stopped in step " + i);
        }

        // The last pass left the loop stopped and the lever is still held, so a clip playing after
        // this step was started by the crane.
        panel.SetActive(true);
        RunFrames(1);
        Assert.True(sound.source!.IsPlaying);
        Assert.Equal("hydraulic", sound.source.Clip!.Name);

        // Idle with the panel shown: someone else's loop is stopped too.
        crane.unit1Scroll!.OnPointerUp();
        sound.PlaySoundClip("engine", true);
        RunFrames(1);
        Assert.False(sound.source.IsPlaying);
    }

    /// <summary>
    /// ReleaseAll keeps the column's yaw and poses the other joints, while ReleaseUp also turns the
    /// column back to zero. The references are compared with angles read back from the transforms,
    /// not with the table's numbers.
    /// </summary>
    [Fact]
    public void ReleasePoses_SetTheTable_AndCaptureTheReferences()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        crane.rotTransform!.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        crane.ReleaseAll();
        Assert.Equal(30f, Yaw(crane.rotTransform), 2);
        AssertPose(crane, 44.7f, 123.5f, 30f, -34f);
        Assert.Equal(crane.unit1!.LocalEulerAngles.X, crane.unit1def, 3);
        Assert.Equal(crane.unit4_bottom!.LocalEulerAngles.X, crane.unit4bdef, 3);

        crane.ReleaseUp();
        Assert.Equal(Quaternion.Identity, crane.rotTransform.LocalRotation);
        AssertPose(crane, 0f, 0f, 30f, -4f);
        Assert.Equal(0f, crane.rotTransformY, 3);
    }

    /// <summary>
    /// The short way from 350 is 10 degrees up through 360; the column instead has to come down
    /// through 180, which passedHalf records.
    /// </summary>
    [Fact]
    public void ReleaseSmoothAll_BringsTheColumnBackTheLongWayFrom350_AndLeavesAStickPitchedPast90()
    {
        var crane = Build<TimberTruckManipulator, ManipulatorScrollbar>();
        crane.rotTransform!.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        var stick = crane.unit2!.LocalRotation;
        crane.ReleaseSmoothAll();
        float lowest = 360f;
        bool passedHalf = false;
        RunUntil(
            () =>
            {
                float y = crane.rotTransform.LocalEulerAngles.Y;
                passedHalf |= y is < 200f and > 160f;
                lowest = MathF.Min(lowest, y);
                // The && binds tighter than the ||. A reading of 359 or more ends the run only
                // after the half turn, when the column has slipped just below zero; earlier it
                // would merely be near its start.
                return y <= 1f || y >= 359f && passedHalf;
            },
            30);
        Assert.True(passedHalf, "it went round through 180");
        Assert.Equal(stick, crane.unit2.LocalRotation);
    }

    private static void AssertPose(TimberTruckManipulator crane, float boom, float stick, float top, float bottom)
    {
        // A stick past 90 reads back flipped; compare rotations, not Euler triples.
        Assert.True(MathUtil.Angle(crane.unit1!.LocalRotation, MathUtil.Euler(boom, 0f, 0f)) < 0.01f);
        Assert.True(MathUtil.Angle(crane.unit2!.LocalRotation, MathUtil.Euler(stick, 0f, 0f)) < 0.01f);
        Assert.True(MathUtil.Angle(crane.unit4_top!.LocalRotation, MathUtil.Euler(top, 0f, 0f)) < 0.01f);
        Assert.True(MathUtil.Angle(crane.unit4_bottom!.LocalRotation, MathUtil.Euler(bottom, 0f, 0f)) < 0.01f);
    }
}
