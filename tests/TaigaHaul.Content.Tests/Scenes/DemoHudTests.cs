using System.Numerics;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Content.Tests.Scenes;

public sealed class DemoHudTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SimulatedInput _sim = new();
    private readonly UiSystem _ui = new();

    public DemoHudTests()
    {
        _host.AddSystem(new InputSystem(_sim));
        _host.AddSystem(_ui);
        SceneManager.Register("demo-hud-test", 90, _ => DemoHud.Build());
        _host.LoadSceneNow("demo-hud-test");
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        Engine.Input.Input.Reset();
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Hud_HasEveryWidgetKind()
    {
        Assert.NotEmpty(SceneObject.FindObjectsOfType<Text>());
        Assert.Contains(SceneObject.FindObjectsOfType<Image>(), i => i.Type == ImageType.Filled);
        Assert.Contains(SceneObject.FindObjectsOfType<Button>(), b => !b.Interactable);
        Assert.NotEmpty(SceneObject.FindObjectsOfType<Slider>());
        Assert.Equal(3, SceneObject.FindObjectsOfType<Scrollbar>().Length);
        Assert.NotEmpty(SceneObject.FindObjectsOfType<EventTrigger>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<Animator>());
        Assert.Equal(2, SceneObject.FindObjectsOfType<Joystick>().Length);
    }

    [Fact]
    public void PauseButton_OpensTheMenu_WhichKeysCanUseAndEscapeCloses()
    {
        var pause = SceneObject.Find("PauseButton")!.GetComponent<RectTransform>()!;
        _sim.SetMousePosition(pause.ScreenRect.Center);
        _host.Step();
        _sim.SetMouseButton(MouseButton.Left, true);
        _host.Step();
        _sim.SetMouseButton(MouseButton.Left, false);
        _host.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(SceneObject.Find("PauseMenu"));

        _sim.SetMousePosition(Vector2.Zero);
        _sim.TapKey(Key.Down);
        _host.RunFrames(2);
        Assert.Equal("RESUME", _ui.Focused?.Name);
        _sim.TapKey(Key.Escape);
        _host.RunFrames(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SceneObject.Find("PauseMenu"));
    }
}
