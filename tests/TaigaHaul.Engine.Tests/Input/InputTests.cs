using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SimulatedInput _sim = new();

    public InputTests()
    {
        _host.AddSystem(new InputSystem(_sim));
        Log.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        Engine.Input.Input.Reset();
    }

    [Fact]
    public void KeyEdges_DownOnFirstFrame_HeldAfter_UpOnRelease()
    {
        _sim.HoldKey(Key.Space, 3);
        _host.Step();
        Assert.True(Engine.Input.Input.GetKeyDown(Key.Space));
        _host.Step();
        Assert.False(Engine.Input.Input.GetKeyDown(Key.Space));
        Assert.True(Engine.Input.Input.GetKey(Key.Space));
        _host.Step();
        _host.Step();
        Assert.True(Engine.Input.Input.GetKeyUp(Key.Space));
        Assert.False(Engine.Input.Input.GetKey(Key.Space));
    }

    [Fact]
    public void HeldThrottleKey_RampsTheAxisToOne_AndGravityBringsItBack()
    {
        new ControlSettings().Apply();
        _sim.HoldKey(Key.W, 120);
        _host.Step();
        float first = Engine.Input.Input.GetAxis("Vertical");
        Assert.InRange(first, 0.01f, 0.2f);
        Assert.Equal(1f, Engine.Input.Input.GetAxisRaw("Vertical"));
        _host.RunFrames(60);
        Assert.Equal(1f, Engine.Input.Input.GetAxis("Vertical"));
        _host.RunFrames(80);
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void ReversingSteering_StartsFromCentre()
    {
        new ControlSettings().Apply();
        _sim.SetKey(Key.D, true);
        _host.RunFrames(60);
        _sim.SetKey(Key.D, false);
        _sim.SetKey(Key.A, true);
        _host.Step();
        float v = Engine.Input.Input.GetAxis("Horizontal");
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
        _sim.SetGamepadAxis(GamepadAxis.LeftX, stick);
        _host.Step();
        Assert.Equal(expected, Engine.Input.Input.GetAxis("Steer"), 3);
    }

    [Fact]
    public void ResponseCurve_SquaresHalfTravel()
    {
        Engine.Input.Input.DefineAxis(new AxisDefinition("Boom") { Positive = { InputBinding.FromAxis(GamepadAxis.RightY, 1) }, DeadZone = 0f, Curve = 2f });
        _sim.SetGamepadAxis(GamepadAxis.RightY, 0.5f);
        _host.Step();
        Assert.Equal(0.25f, Engine.Input.Input.GetAxis("Boom"), 4);
    }

    [Fact]
    public void WidgetValue_AndKeys_StrongestWins()
    {
        new ControlSettings().Apply();
        Engine.Input.Input.SetVirtualAxis("RotationStickHor2", -0.4f);
        _host.Step();
        Assert.Equal(-0.4f, Engine.Input.Input.GetAxis("RotationStickHor2"));
        _sim.SetKey(Key.L, true);
        _host.RunFrames(30);
        Assert.Equal(1f, Engine.Input.Input.GetAxis("RotationStickHor2"));
    }

    [Fact]
    public void UnknownAxis_ReadsZero_AndIsLoggedOnce()
    {
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Nope"));
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Nope"));
        Assert.Single(Log.Recent, e => e.Message.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void Touches_GetBeganMovedEnded()
    {
        _sim.SetTouch(3, new Vector2(10, 10));
        _host.Step();
        Assert.Equal(TouchPhase.Began, Engine.Input.Input.GetTouch(0).Phase);
        _sim.SetTouch(3, new Vector2(15, 10));
        _host.Step();
        Assert.Equal(TouchPhase.Moved, Engine.Input.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), Engine.Input.Input.GetTouch(0).DeltaPosition);
        _sim.ReleaseTouch(3);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Engine.Input.Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void Action_FromPadTrigger_PressesPastHalfTravel()
    {
        Engine.Input.Input.DefineAction(new ActionDefinition("Horn") { Bindings = { InputBinding.FromAxis(GamepadAxis.LeftTrigger, 1) } });
        _sim.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.3f);
        _host.Step();
        Assert.False(Engine.Input.Input.GetButton("Horn"));
        _sim.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.8f);
        _host.Step();
        Assert.True(Engine.Input.Input.GetButtonDown("Horn"));
        _host.Step();
        Assert.True(Engine.Input.Input.GetButton("Horn"));
        Assert.False(Engine.Input.Input.GetButtonDown("Horn"));
    }
}
