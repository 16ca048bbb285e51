/*
 * Drives focus with simulated keys, gamepad buttons and mouse, and checks which button the UI
 * system focuses or presses. The constructor lays out a column of four buttons with a disabled one
 * in it and a fifth to the right, then steps once so that the buttons have positions before
 * navigation looks for neighbours. Each test sends input, runs frames and reads Ui.Focused or
 * counts clicks.
 */
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Tests.UI;

public sealed class NavigationTests : UiFixture
{
    private readonly Button _play;
    private readonly Button _garage;
    private readonly Button _locked;
    private readonly Button _quit;
    private readonly Button _side;

    public NavigationTests()
    {
        Canvas.KeyboardNavigation = true;
        _play = MakeButton("Play", 100, 100);
        _garage = MakeButton("Garage", 100, 200);
        _locked = MakeButton("Locked", 100, 300);
        _quit = MakeButton("Quit", 100, 400);
        // Its top is 10 units off Garage's, which makes it the neighbour to the right of that row.
        _side = MakeButton("Settings", 600, 210);
        _locked.Interactable = false;
        Host.Step();
    }

    /// <summary>
    /// Two frames pass for each tap, so that taps of the same key in a row count as separate
    /// presses and not as one held key.
    /// </summary>
    private void Tap(Key k)
    {
        Sim.TapKey(k);
        Host.Step();
        Host.Step();
    }

    [Fact]
    public void FirstPress_FocusesTopButton_ThenArrowsMove_SkippingDisabled()
    {
        // With nothing focused, the first arrow only brings the focus in; it does not also move it
        // on to Garage.
        Tap(Key.Down);
        Assert.Same(_play, Ui.Focused);
        Assert.True(Ui.FocusVisible);
        Tap(Key.Down);
        Assert.Same(_garage, Ui.Focused);
        Tap(Key.Down);
        Assert.Same(_quit, Ui.Focused);
        Tap(Key.Up);
        Tap(Key.Right);
        Assert.Same(_side, Ui.Focused);
        Assert.Equal(SelectionState.Focused, _side.State);
    }

    [Fact]
    public void DefaultSelected_AndPadDpad_AndSubmit()
    {
        // Quit is the lowest button, so focus landing there comes from DefaultSelected and not
        // from the rule that picks the top one.
        Canvas.DefaultSelected = _quit;
        Sim.HoldGamepadButton(GamepadButton.DPadDown, 1);
        Host.Step();
        Host.Step();
        Assert.Same(_quit, Ui.Focused);
        int clicks = 0;
        _quit.OnClick.AddListener(() => clicks++);
        Sim.HoldGamepadButton(GamepadButton.South, 1);
        Host.Step();
        Host.Step();
        Assert.Equal(1, clicks);
        Tap(Key.Enter);
        Assert.Equal(2, clicks);
    }

    // The default button's key cap says Enter: the first Enter presses it; Space (the handbrake too) only shows the focus.
    [Theory]
    [InlineData(Key.Enter, 1)]
    [InlineData(Key.KeypadEnter, 1)]
    [InlineData(Key.Space, 0)]
    public void FirstKey_WithNothingFocused_PressesTheDefaultButtonOnlyForEnter(Key key, int expected)
    {
        Canvas.DefaultSelected = _garage;
        int clicks = 0;
        _garage.OnClick.AddListener(() => clicks++);
        Tap(key);
        Assert.Same(_garage, Ui.Focused);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void HeldArrow_RepeatsAfterADelay()
    {
        // This tap only gives Play the focus. The hold then moves once at once, is still waiting
        // after 21 frames, and has repeated by frame 27, passing over the disabled button.
        Tap(Key.Down);
        Sim.HoldKey(Key.Down, 40);
        Host.Step();
        Assert.Same(_garage, Ui.Focused);
        Host.RunFrames(20);
        Assert.Same(_garage, Ui.Focused);
        Host.RunFrames(6);
        Assert.Same(_quit, Ui.Focused);
    }

    [Fact]
    public void Escape_PressesTheBackButton()
    {
        int back = 0;
        _quit.OnClick.AddListener(() => back++);
        Canvas.BackButton = _quit;
        // Escape does both: it clicks the canvas's back button and raises the event.
        bool raised = false;
        Ui.BackPressed += () => raised = true;
        Tap(Key.Escape);
        Assert.Equal(1, back);
        Assert.True(raised);
    }

    [Fact]
    public void MouseMove_HidesTheFocusRing_AndCapturingBlocksNavigation()
    {
        Tap(Key.Down);
        // Only the ring goes away; the focus itself stays on Play, which the last assertion
        // depends on.
        MouseTo(1500, 1000);
        Assert.False(Ui.FocusVisible);
        // While a capture waits for input to bind, the arrow belongs to it. Without the block,
        // this tap would move the focus to Garage.
        Engine.Input.Input.BeginCapture(_ => { });
        Tap(Key.Down);
        Assert.Same(_play, Ui.Focused);
    }

    [Fact]
    public void HudCanvas_WithoutNavigation_IgnoresArrows()
    {
        Canvas.KeyboardNavigation = false;
        Tap(Key.Down);
        Assert.Null(Ui.Focused);
    }
}
