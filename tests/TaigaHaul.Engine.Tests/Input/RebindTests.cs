/*
 * Tests capturing a new binding from the player and writing bindings as text. BeginCapture takes a
 * callback, and the following frames are watched until an input is clear enough to count, Escape
 * cancels, or nothing happens and the capture goes on. Every result, cancelled ones included, is
 * collected in _results.
 */
using System.Numerics;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Engine.Tests.Input;

public sealed class RebindTests() : SceneTest(hostOnly: true)
{
    /// <summary>
    /// A null entry stands for a cancelled capture, an empty list for one that has not ended.
    /// </summary>
    private readonly List<InputBinding?> _results = [];

    [Fact]
    public void Capture_IgnoresMouseAndAxisNoise_ThenTakesTheKey()
    {
        Sim.ConnectGamepad(0);
        // The stick already rests slightly off centre when the capture begins.
        Sim.SetGamepadAxis(GamepadAxis.LeftX, 0.05f);
        Host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        for (int i = 0; i < 10; i++)
        {
            Sim.SetMousePosition(new Vector2(i * 40, i * 25));
            Sim.SetMouseButton(MouseButton.Left, i % 2 == 0);
            // The stick wanders between 0.05, 0.15 and 0.25, which must pass for drift and not for
            // a choice.
            Sim.SetGamepadAxis(GamepadAxis.LeftX, 0.05f + (i % 3 * 0.1f));
            Sim.SetGamepadAxis(GamepadAxis.RightTrigger, 0.2f);
            Host.Step();
        }

        Assert.Empty(_results);
        Assert.True(Engine.Input.Input.IsCapturing);
        Sim.TapKey(Key.K);
        Host.Step();
        Assert.Equal([InputBinding.FromKey(Key.K)], _results);
        Assert.True(Engine.Input.Input.IsCapturing, "still counts as capturing on the frame the key was taken");
        // Only the frame after the catch ends the capture, so the caught key does not also act in
        // the game.
        Host.Step();
        Assert.False(Engine.Input.Input.IsCapturing);
    }

    [Fact]
    public void Capture_KeyHeldAtStart_CountsOnlyWhenPressedAgain()
    {
        // Enter is down before the capture begins, as when it was used to pick the menu entry.
        Sim.SetKey(Key.Enter, true);
        Host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        Host.RunFrames(5);
        Assert.Empty(_results);
        Sim.SetKey(Key.Enter, false);
        Host.Step();
        Sim.SetKey(Key.Enter, true);
        Host.Step();
        Assert.Equal([InputBinding.FromKey(Key.Enter)], _results);
    }

    [Fact]
    public void Capture_ClearStickPush_GivesAxisDirection()
    {
        Sim.SetGamepadAxis(GamepadAxis.RightY, 0.1f);
        Host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        Sim.SetGamepadAxis(GamepadAxis.RightY, -0.9f);
        Host.Step();
        // The sign comes from the direction of the push, so -0.9 gives the negative half of the
        // axis.
        Assert.Equal([InputBinding.FromAxis(GamepadAxis.RightY, -1)], _results);
    }

    [Fact]
    public void Capture_EscapeCancels()
    {
        Host.Step();
        Engine.Input.Input.BeginCapture(_results.Add);
        Sim.TapKey(Key.Escape);
        Host.Step();
        // Cancelling still calls back, exactly once, so the caller learns that the capture is
        // over.
        Assert.Equal([null], _results);
    }

    /// <summary>
    /// Numbers are refused although enum parsing in .NET accepts them, and an axis without its + or
    /// - is incomplete.
    /// </summary>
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
            // Accepted text must come back letter for letter, so a saved binding keeps its form.
            Assert.Equal(text, b.ToString());
        }
    }
}
