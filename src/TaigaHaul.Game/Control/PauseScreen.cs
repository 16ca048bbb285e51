using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Game.Control;

/// <summary>
/// The pause screen: opened by the HUD's pause button or by the pause control (Escape, P, the pad's Start), it stops game time and
/// offers resume, restart and the menu. It stays shut while an end screen is up.
/// </summary>
public sealed class PauseScreen : Behaviour
{
    public SceneObject? screen;
    public SceneObject?[] blockers = [];

    /// <summary>Screens opened over the pause screen (settings); while one is up, its own keys win.</summary>
    public SceneObject?[] overlays = [];
    private bool _overlayLastFrame;

    public bool IsOpen => screen is { ActiveSelf: true };

    public void Open()
    {
        foreach (var b in blockers)
        {
            if (b is { ActiveInHierarchy: true })
            {
                return;
            }
        }

        screen?.SetActive(true);
        if (GameManager.instance is { } gm)
        {
            gm.Pause();
        }
        else
        {
            Time.TimeScale = 0f;
        }
    }

    public void Resume()
    {
        screen?.SetActive(false);
        if (GameManager.instance is { } gm)
        {
            gm.Play();
        }
        else
        {
            Time.TimeScale = 1f;
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    protected override void Update()
    {
        // An overlay that closed this frame took the key that closed it: the pause screen waits a frame.
        bool overlay = false;
        foreach (var o in overlays)
        {
            overlay |= o is { ActiveInHierarchy: true };
        }

        // Something else froze the game (a full-screen advertisement, the end-of-level screens): its own Escape
        // closes it, and that same press must not open the pause screen behind it.
        overlay |= !IsOpen && Time.TimeScale == 0f;

        bool blocked = overlay || _overlayLastFrame;
        _overlayLastFrame = overlay;
        if (blocked)
        {
            return;
        }

        if (Controls.Pause.Pressed)
        {
            Toggle();
        }
    }
}
