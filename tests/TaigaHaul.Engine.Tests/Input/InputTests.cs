/*
 * Drives simulated keys, mouse, touches and a gamepad through the host and checks what the input
 * layer reports after each frame. Changes made on Sim become visible at the next Host.Step, so the
 * tests set a device, step, then read. Some tests define their own axis or action; others apply
 * the default ControlSettings and use its named axes and the Controls built on them.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul.Engine.Tests.Input;

public sealed class InputTests() : SceneTest(hostOnly: true)
{
    [Fact]
    public void KeyEdges_DownOnFirstFrame_HeldAfter_UpOnRelease()
    {
        Sim.HoldKey(Key.Space, 3);
        Host.Step();
        // Within this namespace the bare name Input means the test namespace, so the class has to
        // be written with its own.
        Assert.True(Engine.Input.Input.GetKeyDown(Key.Space));
        Host.Step();
        Assert.False(Engine.Input.Input.GetKeyDown(Key.Space));
        Assert.True(Engine.Input.Input.GetKey(Key.Space));
        // The key is held for three frames, so the release edge shows on the fourth.
        Host.Step();
        Host.Step();
        Assert.True(Engine.Input.Input.GetKeyUp(Key.Space));
        Assert.False(Engine.Input.Input.GetKey(Key.Space));
    }

    [Fact]
    public void PadUsedLast_FollowsTheDeviceTouchedLast()
    {
        Sim.ConnectGamepad(0);
        Host.Step();
        // Connecting a pad is not using it.
        Assert.False(Engine.Input.Input.PadUsedLast);
        Sim.SetGamepadAxis(GamepadAxis.LeftX, 0.3f);
        Host.Step();
        Assert.False(Engine.Input.Input.PadUsedLast, "a stick inside its dead zone counts as used");
        Sim.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Sim.HoldGamepadButton(GamepadButton.North, 1);
        // The button is down for one frame only; the pad must still count as last used after its
        // release.
        Host.RunFrames(3);
        Assert.True(Engine.Input.Input.PadUsedLast);

        Sim.SetMousePosition(new Vector2(40f, 40f));
        Host.Step();
        Assert.False(Engine.Input.Input.PadUsedLast);
        Sim.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        Host.Step();
        Assert.True(Engine.Input.Input.PadUsedLast);
        // The trigger goes back to rest first, so that the key is the only thing touched in this
        // frame.
        Sim.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        Sim.TapKey(Key.Q);
        Host.Step();
        Assert.False(Engine.Input.Input.PadUsedLast);
    }

    [Fact]
    public void HeldThrottleKey_RampsTheAxisToOne_AndGravityBringsItBack()
    {
        new ControlSettings().Apply();
        Sim.HoldKey(Key.W, 120);
        Host.Step();
        float first = Engine.Input.Input.GetAxis("Vertical");
        // The smoothed axis has only begun to rise after one frame, while the raw one is at full
        // value at once.
        Assert.InRange(first, 0.01f, 0.2f);
        Assert.Equal(1f, Engine.Input.Input.GetAxisRaw("Vertical"));
        Host.RunFrames(60);
        Assert.Equal(1f, Engine.Input.Input.GetAxis("Vertical"));
        // The key was held for 120 frames in all and 141 have now run, so the axis has had about
        // 21 frames to fall to zero.
        Host.RunFrames(80);
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void ReversingSteering_StartsFromCentre()
    {
        new ControlSettings().Apply();
        Sim.SetKey(Key.D, true);
        Host.RunFrames(60);
        Sim.SetKey(Key.D, false);
        Sim.SetKey(Key.A, true);
        Host.Step();
        float v = Engine.Input.Input.GetAxis("Horizontal");
        // Steering was fully right. Without the jump to centre it would still be positive after
        // one frame; instead it has already begun to go left.
        Assert.InRange(v, -0.1f, -0.01f);
    }

    [Theory]
    [InlineData(0.10f, 0f)] // inside the dead zone
    [InlineData(0.20f, 0.0588f)] // (0.2 - 0.15) / 0.85
    [InlineData(0.575f, 0.5f)]
    [InlineData(1.00f, 1f)]
    [InlineData(-0.575f, -0.5f)]
    public void PadAxis_GoesThroughDeadZone(float stick, float expected)
    {
        Engine.Input.Input.DefineAxis(new AxisDefinition("Steer")
        {
            Positive = { InputBinding.FromAxis(GamepadAxis.LeftX, 1) },
            Negative = { InputBinding.FromAxis(GamepadAxis.LeftX, -1) },
            DeadZone = 0.15f,
        });
        Sim.SetGamepadAxis(GamepadAxis.LeftX, stick);
        Host.Step();
        // Travel beyond the dead zone is stretched to the full range, so 0.575 gives (0.575 -
        // 0.15) / 0.85 = 0.5, and the sign is kept.
        Assert.Equal(expected, Engine.Input.Input.GetAxis("Steer"), 3);
    }

    [Fact]
    public void ResponseCurve_SquaresHalfTravel()
    {
        Engine.Input.Input.DefineAxis(new AxisDefinition("Boom") { Positive = { InputBinding.FromAxis(GamepadAxis.RightY, 1) }, DeadZone = 0f, Curve = 2f });
        Sim.SetGamepadAxis(GamepadAxis.RightY, 0.5f);
        Host.Step();
        // With no dead zone, half travel to the power of 2 is 0.25.
        Assert.Equal(0.25f, Engine.Input.Input.GetAxis("Boom"), 4);
    }

    [Fact]
    public void WidgetValue_AndKeys_StrongestWins()
    {
        new ControlSettings().Apply();
        Engine.Input.Input.SetVirtualAxis("RotationStickHor2", -0.4f);
        Host.Step();
        Assert.Equal(-0.4f, Engine.Input.Input.GetAxis("RotationStickHor2"));
        Sim.SetKey(Key.H, true);
        Host.RunFrames(30);
        // H is down but ignored outside crane work, so the widget's value stands.
        Assert.Equal(-0.4f, Engine.Input.Input.GetAxis("RotationStickHor2"));

        // A crane's keys feed it only during crane work.
        Controls.CraneWork = true;
        Host.RunFrames(30);
        // Now the key has ramped up to 1 and outweighs the widget's 0.4; the larger magnitude
        // wins, not the sum.
        Assert.Equal(1f, Engine.Input.Input.GetAxis("RotationStickHor2"));
    }

    [Fact]
    public void DuringCraneWork_ADrivingControlSharingACraneKeyWaits_AndTheOthersStillWork()
    {
        new ControlSettings().Apply();
        Controls.CraneWork = true;
        Sim.SetKey(Key.Q, true);
        Sim.SetKey(Key.L, true);
        Host.Step();
        Assert.False(Controls.Winch.Held, "Q closes the jaws during crane work");
        Assert.True(Controls.Lights.Held, "no crane control uses L");
        // Q is still down, so the winch picks it up in the next frame without a new press.
        Controls.CraneWork = false;
        Host.Step();
        Assert.True(Controls.Winch.Held);
    }

    [Fact]
    public void UnknownAxis_ReadsZero_AndIsLoggedOnce()
    {
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Nope"));
        // The second read is there to show that the warning is not repeated.
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Nope"));
        Assert.Single(Log.Recent, e => e.Message.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void Touches_GetBeganMovedEnded()
    {
        Sim.SetTouch(3, new Vector2(10, 10));
        Host.Step();
        // GetTouch takes a position in the current list, so the only touch is at 0 although its id
        // is 3.
        Assert.Equal(TouchPhase.Began, Engine.Input.Input.GetTouch(0).Phase);
        Sim.SetTouch(3, new Vector2(15, 10));
        Host.Step();
        Assert.Equal(TouchPhase.Moved, Engine.Input.Input.GetTouch(0).Phase);
        // The movement since the previous frame: 15 - 10 = 5 along X.
        Assert.Equal(new Vector2(5, 0), Engine.Input.Input.GetTouch(0).DeltaPosition);
        Sim.ReleaseTouch(3);
        Host.Step();
        Assert.Equal(TouchPhase.Ended, Engine.Input.Input.GetTouch(0).Phase);
        // An ended touch is reported for a single frame and then dropped.
        Host.Step();
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void Action_FromPadTrigger_PressesPastHalfTravel()
    {
        Engine.Input.Input.DefineAction(new ActionDefinition("Horn") { Bindings = { InputBinding.FromAxis(GamepadAxis.LeftTrigger, 1) } });
        Sim.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.3f);
        Host.Step();
        Assert.False(Engine.Input.Input.GetButton("Horn"));
        Sim.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.8f);
        Host.Step();
        Assert.True(Engine.Input.Input.GetButtonDown("Horn"));
        Host.Step();
        Assert.True(Engine.Input.Input.GetButton("Horn"));
        // The press edge lasts one frame, while the held state goes on as long as the trigger
        // stays past halfway.
        Assert.False(Engine.Input.Input.GetButtonDown("Horn"));
    }
}
