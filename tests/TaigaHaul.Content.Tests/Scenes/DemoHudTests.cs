/*
 * Loads the demo HUD in the constructor and steps it once, so each test starts from a fresh,
 * running scene. One test takes stock of the widgets in it; the other opens the pause menu with
 * the mouse and leaves it with the keyboard.
 */
using System.Numerics;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Content.Tests.Scenes;

public sealed class DemoHudTests : SceneTest
{

    public DemoHudTests()
    {
        SceneManager.Register("demo-hud-test", 90, _ => DemoHud.Build());
        Host.LoadSceneNow("demo-hud-test");
        Host.Step();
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
        Sim.SetMousePosition(pause.ScreenRect.Center);
        // Hover, press and release each get a frame of their own, so the UI meets the button going
        // down and coming up in separate updates.
        Host.Step();
        Sim.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Sim.SetMouseButton(MouseButton.Left, false);
        Host.Step();
        // The time scale is now zero, so the key taps below have to work while game time stands
        // still.
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(SceneObject.Find("PauseMenu"));

        // Moving the pointer off the pause button leaves the keys as the only input for this part.
        Sim.SetMousePosition(Vector2.Zero);
        Sim.TapKey(Key.Down);
        Host.RunFrames(2);
        Assert.Equal("RESUME", Host.GetSystem<UiSystem>()!.Focused?.Name);
        Sim.TapKey(Key.Escape);
        Host.RunFrames(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SceneObject.Find("PauseMenu"));
    }
}
