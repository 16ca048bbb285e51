using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace TaigaHaul.Engine.Raylib.Input;

/// <summary>Reads keyboard, mouse, touch and pads from the window. Positions are in render pixels, the same space the UI lays out in.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly bool[] _triggerSeen = new bool[RawInputState.MaxGamepads * 2];
    private readonly MouseButtonEvents _mouseEvents = new();
    private bool _hookTried;

    public void Poll(RawInputState state)
    {
        foreach (var k in s_keys)
        {
            state.Keys[(int)k] = RL.IsKeyDown((Raylib_cs.KeyboardKey)(int)k);
        }

        // A tap shorter than a frame is down and up again by the poll, gone from the key state; the queue of
        // pressed keys still holds it, and it counts as held for this one frame.
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            if (key > 0 && key < RawInputState.KeyCount)
            {
                state.Keys[key] = true;
            }
        }

        // Mouse coordinates are in window points; the UI works in render pixels (they differ on high-DPI screens).
        Vector2 toPixels = PointsToPixels();
        Vector2 mouse = RL.GetMousePosition() * toPixels;
        state.MousePosition = mouse;
        HookMouseButtons();
        for (int b = 0; b < MouseButtonEvents.ButtonCount; b++)
        {
            state.MouseButtons[b] = _mouseEvents.Next(b, RL.IsMouseButtonDown((Raylib_cs.MouseButton)b));
        }

        state.MouseWheel = RL.GetMouseWheelMove();

        int touches = Math.Min(RL.GetTouchPointCount(), 10);
        for (int i = 0; i < touches; i++)
        {
            Vector2 p = RL.GetTouchPosition(i) * toPixels;

            // On desktop the held mouse is also reported as touch 0; the UI already has the mouse.
            if (touches == 1 && state.MouseButtons[0] && Vector2.DistanceSquared(p, mouse) < 4f)
            {
                continue;
            }

            state.Touches.Add((RL.GetTouchPointId(i), p));
        }

        for (int pad = 0; pad < RawInputState.MaxGamepads; pad++)
        {
            var g = state.Gamepads[pad];
            if (!RL.IsGamepadAvailable(pad))
            {
                _triggerSeen[pad * 2] = _triggerSeen[(pad * 2) + 1] = false;
                continue;
            }

            g.Connected = true;
            g.Name = RL.GetGamepadName_(pad) ?? string.Empty;
            for (int b = 1; b < GamepadState.ButtonCount; b++)
            {
                g.Buttons[b] = RL.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)b);
            }

            for (int a = 0; a < 4; a++)
            {
                g.Axes[a] = RL.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a);
            }

            g.Axes[4] = Trigger(pad, 0, RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger));
            g.Axes[5] = Trigger(pad, 1, RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger));
        }
    }

    /// <summary>Once the window exists: listen to button events, so a click between two frames is not lost.</summary>
    private void HookMouseButtons()
    {
        if (_hookTried || !RL.IsWindowReady())
        {
            return;
        }

        _hookTried = true;
        if (MouseButtonHook.TryInstall(_mouseEvents, out string reason))
        {
            Log.Info("Mouse: button events hooked (a click shorter than a frame counts)");
        }
        else
        {
            Log.Info("Mouse: button state polled once a frame (" + reason + "); a click shorter than a frame may be lost");
        }
    }

    private static Vector2 PointsToPixels()
    {
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        return sw > 0 && sh > 0 && rw > 0 && rh > 0 ? new Vector2(rw / (float)sw, rh / (float)sh) : Vector2.One;
    }

    /// <summary>Triggers report −1…1; some drivers read 0 until first pressed, which must not count as half-pressed.</summary>
    private float Trigger(int pad, int which, float raw)
    {
        int i = (pad * 2) + which;
        if (raw != 0f)
        {
            _triggerSeen[i] = true;
        }

        return _triggerSeen[i] ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }
}
