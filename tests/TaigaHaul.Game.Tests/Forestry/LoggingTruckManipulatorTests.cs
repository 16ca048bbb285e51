/*
 * Drives the logging truck's crane through its axes, levers and keys and compares joint angles
 * after a set number of frames. Each test takes a fresh crane from the fixture's Build, which has
 * already run its start, so captured values such as unit1def and unit3rotX can be read at once.
 * Levers rest at 0.5, with 0 raising the boom and 1 lowering it, and a more negative pitch means a
 * higher boom. Frames last 0.02 seconds, so 50 of them make one second.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Forestry;
using Input = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Game.Tests.Forestry;

public sealed class LoggingTruckManipulatorTests : CraneFixture
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.6f)]
    [InlineData(1f)]
    public void AnySlewingDeflection_TurnsTheColumn30DegreesPerSecond_WithoutLimit(float h)
    {
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>();
        Input.SetVirtualAxis(LoggingTruckManipulator.SlewAxis, h);
        RunFrames(50);
        // One second gives 30 degrees whatever the size of the deflection; the sign alone sets the
        // direction.
        Assert.Equal(MathF.Sign(h) * 30f, Yaw(crane.rotTransform!), 1);
        RunSeconds(6);
        // After seven seconds the column has turned 210 degrees, which Yaw reports as -150. Taking
        // off 180 gives -330, which wraps to 30, and adding 180 back gives 210. The sign factor
        // mirrors this for a turn the other way.
        Assert.Equal(MathF.Sign(h) * 210f, MathUtil.WrapAngle180(Yaw(crane.rotTransform!) - (MathF.Sign(h) * 180f)) + (MathF.Sign(h) * 180f), 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.04f)]
    public void Paused_TheCraneIgnoresItsControls(float timeScale)
    {
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>();
        var pose = Snapshot(crane);
        Time.TimeScale = timeScale;
        Input.SetVirtualAxis(LoggingTruckManipulator.SlewAxis, 1f);
        Input.SetVirtualAxis(LoggingTruckManipulator.HandHorizontalAxis, 1f);
        Hold(crane.unit1Scroll!, 0f);
        Hold(crane.unit4Scroll!, 0f);
        RunFrames(120);
        // Compared exactly, without tolerance: even a tiny movement over the 120 frames fails.
        Assert.Equal(pose, Snapshot(crane));
        Assert.False(crane.playSound);
    }

    [Fact]
    public void TheRotator_KeepsThePitchAndRollCapturedAtStart_WhateverTheBoomAndStickDo()
    {
        // A truck standing on a side slope, nose up.
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>(MathUtil.Euler(6f, 20f, -4f));
        float pitch = crane.unit3rotX, roll = crane.unit3rotZ;
        // Both sides are wrapped, since the same angle may be read as 354 or as -6.
        Assert.Equal(MathUtil.WrapAngle180(crane.unit3!.EulerAngles.X), MathUtil.WrapAngle180(pitch), 2);
        Hold(crane.unit1Scroll!, 0f);
        Hold(crane.unit2Scroll!, 0f);
        Input.SetVirtualAxis(LoggingTruckManipulator.HandHorizontalAxis, 1f);
        for (int i = 0; i < 90; i++)
        {
            // Held before the boom and stick move in the same frame: off by at most that frame's motion of theirs.
            RunFrames(1);
            Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(pitch, crane.unit3.EulerAngles.X)), 0f, 5f);
        }

        crane.unit1Scroll!.OnPointerUp();
        crane.unit2Scroll!.OnPointerUp();
        // With the levers released the boom and stick stand still, so the correction no longer
        // lags and the angles must match to two decimals.
        RunFrames(2);
        Assert.Equal(0f, MathUtil.DeltaAngle(pitch, crane.unit3.EulerAngles.X), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(roll, crane.unit3.EulerAngles.Z), 2);
        // Shows that the rotator was really put to the test: with a boom still at -40 the checks
        // above would prove nothing.
        Assert.True(MathF.Abs(Pitch(crane.unit1!) + 40f) > 5f, "the boom moved");
    }

    [Fact]
    public void CheckDefaults_AtStart_TakesTheBoomReferenceThirtyDegreesBelowItsPitch()
    {
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>();
        // A pitch of -40 is read as 320 in the 0 to 360 range, and 30 more gives 350, which is the
        // same angle as -10.
        Assert.Equal(320f + 30f, crane.unit1def, 2);

        // Lowered as far as it goes: 30 degrees down from where it stood.
        Hold(crane.unit1Scroll!, 1f);
        // Long enough for the boom to reach its stop, so the angle below is the limit and not a
        // point on the way.
        RunSeconds(12);
        Assert.Equal(-10f, Pitch(crane.unit1!), 0);
        Hold(crane.unit1Scroll!, 0f);
        RunSeconds(12);
        Assert.Equal(-79.7f, Pitch(crane.unit1!), 0);
    }

    [Fact]
    public void ItsOwnHydraulicSource_PlaysWhileAnythingMoves_AndStopsWhenIdle()
    {
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>();
        // Assigned after the crane has started, so the crane has to look at the field while
        // running.
        crane.hydSound = Vehicle.AddComponent<AudioSource>();
        crane.hydSound.Clip = new AudioClip("hydraulic", new float[4000], 8000);
        crane.hydSound.Loop = true;
        Input.SetVirtualAxis(LoggingTruckManipulator.SlewAxis, 0.2f);
        RunFrames(2);
        Assert.True(crane.hydSound.IsPlaying);
        Input.SetVirtualAxis(LoggingTruckManipulator.SlewAxis, 0f);
        RunFrames(1);
        Assert.False(crane.hydSound.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleasePoses_SetTheTable_WithTheColumnStraight(bool all)
    {
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>();
        // Turned well away from straight, so an identity rotation afterwards must come from the
        // release.
        crane.rotTransform!.LocalEulerAngles = new Vector3(0f, 77f, 0f);
        if (all)
        {
            crane.ReleaseAll();
        }
        else
        {
            crane.ReleaseUp();
        }

        Assert.Equal(Quaternion.Identity, crane.rotTransform.LocalRotation);
        Assert.Equal(0f, Pitch(crane.unit1!), 3);
        Assert.Equal(0f, Pitch(crane.unit2!), 3);
        Assert.Equal(30f, Pitch(crane.unit4_top!), 3);
        // The lower jaw is the one joint checked here that differs between the two poses: -34 for
        // all, -4 for up.
        Assert.Equal(all ? -34f : -4f, Pitch(crane.unit4_bottom!), 3);
        // The boom now stands at 0, so its reference is taken anew as 0 + 30 and not kept at 350.
        Assert.Equal(30f, crane.unit1def, 3);
    }

    [Fact]
    public void KeysHoldALever_AsAPointerWould_AndLettingGoSpringsItBack()
    {
        new Engine.Settings.ControlSettings().Apply();
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>();
        crane.unit1Scroll!.axisName = "CraneBoom";
        Engine.Input.Controls.CraneWork = true;
        Sim.SetKey(Engine.Input.Key.I, true);
        RunFrames(2);
        Assert.True(crane.unit1Scroll.pressed);
        Assert.Equal(0f, crane.unit1Scroll.Bar!.Value);
        Assert.Equal(0f, crane.unit1Scroll.value);
        float raised = Pitch(crane.unit1!);
        Assert.True(raised < -40f, "the boom goes up");

        Sim.SetKey(Engine.Input.Key.I, false);
        RunFrames(1);
        Assert.False(crane.unit1Scroll.pressed);
        Assert.Equal(0.5f, crane.unit1Scroll.Bar.Value);
        // Read after the frame in which the lever sprang back, so any later change would be
        // movement without input.
        float stopped = Pitch(crane.unit1!);
        RunFrames(10);
        Assert.Equal(stopped, Pitch(crane.unit1!), 4);
    }

    [Fact]
    public void ALeverComponentCreatedEnabledOrDisabled_IsAtRest()
    {
        var crane = Build<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>();
        var lever = crane.unit2Scroll!;
        Hold(lever, 1f);
        RunFrames(1);
        Assert.Equal(1f, lever.value);
        lever.Enabled = false;
        Assert.False(lever.pressed);
        Assert.Equal(0.5f, lever.value);
        Assert.Equal(0.5f, lever.Bar!.Value);
        // Pressed again while disabled, so that enabling has something to clear; both switches
        // must leave the lever at rest.
        Hold(lever, 0f);
        lever.Enabled = true;
        Assert.False(lever.pressed);
        Assert.Equal(0.5f, lever.Bar.Value);
    }

    /// <summary>
    /// A tuple of local rotations compares by value, so one equality check covers all the joints in
    /// it.
    /// </summary>
    private static (Quaternion, Quaternion, Quaternion, Quaternion, Quaternion) Snapshot(LoggingTruckManipulator c) =>
        (c.rotTransform!.LocalRotation, c.unit1!.LocalRotation, c.unit2!.LocalRotation, c.unit3!.LocalRotation, c.unit4_top!.LocalRotation);
}
