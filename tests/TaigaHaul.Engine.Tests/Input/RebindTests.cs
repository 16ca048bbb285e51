using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Engine.Tests.Input;

public sealed class RebindTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SimulatedInput _sim = new();
    private readonly List<InputBinding?> _results = [];

    public RebindTests() => _host.AddSystem(new InputSystem(_sim));

    public void Dispose()
    {
        _host.Dispose();
        Engine.Input.Input.Reset();
    }

    [Fact]
    public void Capture_IgnoresMouseAndAxisNoise_ThenTakesTheKey()
    {
        _sim.ConnectGamepad(0);
        _sim.SetGamepadAxis(GamepadAxis.LeftX, 0.05f);
        _host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        for (int i = 0; i < 10; i++)
        {
            _sim.SetMousePosition(new Vector2(i * 40, i * 25));
            _sim.SetMouseButton(MouseButton.Left, i % 2 == 0);
            _sim.SetGamepadAxis(GamepadAxis.LeftX, 0.05f + (i % 3 * 0.1f));
            _sim.SetGamepadAxis(GamepadAxis.RightTrigger, 0.2f);
            _host.Step();
        }

        Assert.Empty(_results);
        Assert.True(Engine.Input.Input.IsCapturing);
        _sim.TapKey(Key.K);
        _host.Step();
        Assert.Equal([InputBinding.FromKey(Key.K)], _results);
        Assert.True(Engine.Input.Input.IsCapturing, "still counts as capturing on the frame the key was taken");
        _host.Step();
        Assert.False(Engine.Input.Input.IsCapturing);
    }

    [Fact]
    public void Capture_KeyHeldAtStart_CountsOnlyWhenPressedAgain()
    {
        _sim.SetKey(Key.Enter, true);
        _host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        _host.RunFrames(5);
        Assert.Empty(_results);
        _sim.SetKey(Key.Enter, false);
        _host.Step();
        _sim.SetKey(Key.Enter, true);
        _host.Step();
        Assert.Equal([InputBinding.FromKey(Key.Enter)], _results);
    }

    [Fact]
    public void Capture_ClearStickPush_GivesAxisDirection()
    {
        _sim.SetGamepadAxis(GamepadAxis.RightY, 0.1f);
        _host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        _sim.SetGamepadAxis(GamepadAxis.RightY, -0.9f);
        _host.Step();
        Assert.Equal([InputBinding.FromAxis(GamepadAxis.RightY, -1)], _results);
    }

    [Fact]
    public void Capture_EscapeCancels()
    {
        _host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        _sim.TapKey(Key.Escape);
        _host.Step();
        Assert.Equal([null], _results);
    }

    [Theory]
    [InlineData("Key:W", true)]
    [InlineData("PadAxis:LeftX-", true)]
    [InlineData("Pad:South", true)]
    [InlineData("Mouse:Left", true)]
    [InlineData("Key:87", false)]
    [InlineData("Key:Nope", false)]
    [InlineData("PadAxis:LeftX", false)]
    [InlineData("W", false)]
    [InlineData("", false)]
    public void BindingText_RoundTripsOrIsRejected(string text, bool valid)
    {
        Assert.Equal(valid, InputBinding.TryParse(text, out var b));
        if (valid)
        {
            Assert.Equal(text, b.ToString());
        }
    }
}
