/*
 * Plays scripted devices to the engine from two layers: a lasting state that the Set methods
 * write, and a list of timed holds. Poll copies the lasting state into the caller's snapshot and
 * lays the holds over that copy, so a hold ends without changing what was set. Wheel movement is
 * kept apart because it is handed over once, not held.
 */
using System.Numerics;

namespace TaigaHaul.Engine.Input;

/// <summary>
/// Scripted devices for tests and headless plays: set what is held, or hold something for a number of frames
/// ("hold W for 120 frames"). Each poll is one frame.
/// </summary>
public sealed class SimulatedInput : IInputBackend
{
    private readonly RawInputState _state = new();
    /// <summary>
    /// Holds to apply to the polled snapshot, with the polls left for each. They never write to
    /// _state, so a key also held through SetKey stays down when its hold runs out.
    /// </summary>
    private readonly List<(Action<RawInputState> Apply, int Frames)> _timed = [];
    private float _wheel;

    public SimulatedInput()
    {
        _state.Gamepads[0].Connected = false;
    }

    public int FramesPolled { get; private set; }

    public void SetKey(Key key, bool down) => _state.Keys[(int)key] = down;

    /// <summary>Holds the key for the next <paramref name="frames"/> polls, then lets it go.</summary>
    public void HoldKey(Key key, int frames) => _timed.Add((s => s.Keys[(int)key] = true, frames));

    /// <summary>Presses and releases the key: down for one frame.</summary>
    public void TapKey(Key key) => HoldKey(key, 1);

    public void SetMousePosition(Vector2 position) => _state.MousePosition = position;

    public void SetMouseButton(MouseButton button, bool down) => _state.MouseButtons[(int)button] = down;

    /// <summary>
    /// Notches add up until the next poll: Scroll(1) and Scroll(2) report 3, and the poll after
    /// that reports 0.
    /// </summary>
    public void Scroll(float notches) => _wheel += notches;

    public void SetTouch(int id, Vector2 position)
    {
        int i = _state.Touches.FindIndex(t => t.Id == id);
        if (i >= 0)
        {
            _state.Touches[i] = (id, position);
        }
        else
        {
            _state.Touches.Add((id, position));
        }
    }

    public void ReleaseTouch(int id) => _state.Touches.RemoveAll(t => t.Id == id);

    public void ConnectGamepad(int pad, string name = "Simulated pad")
    {
        _state.Gamepads[pad].Connected = true;
        _state.Gamepads[pad].Name = name;
    }

    public void DisconnectGamepad(int pad) => _state.Gamepads[pad].Clear();

    public void SetGamepadButton(GamepadButton button, bool down, int pad = 0)
    {
        ConnectIfNeeded(pad);
        _state.Gamepads[pad].Buttons[(int)button] = down;
    }

    public void HoldGamepadButton(GamepadButton button, int frames, int pad = 0)
    {
        ConnectIfNeeded(pad);
        _timed.Add((s => s.Gamepads[pad].Buttons[(int)button] = true, frames));
    }

    public void SetGamepadAxis(GamepadAxis axis, float value, int pad = 0)
    {
        ConnectIfNeeded(pad);
        _state.Gamepads[pad].Axes[(int)axis] = value;
    }

    /// <summary>Lets go of everything (keys, buttons, touches, axes); pads stay connected.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_state.Keys);
        Array.Clear(_state.MouseButtons);
        _state.Touches.Clear();
        foreach (var g in _state.Gamepads)
        {
            Array.Clear(g.Buttons);
            Array.Clear(g.Axes);
        }

        // Holds live outside _state, so without this the next poll would press them again.
        _timed.Clear();
    }

    public void Poll(RawInputState state)
    {
        state.CopyFrom(_state);
        state.MouseWheel = _wheel;
        _wheel = 0f;
        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var (apply, frames) = _timed[i];
            apply(state);
            // A count of 3 acts in three polls (3, 2, 1, then removed). Zero or less still acts
            // once, since apply runs before this check.
            if (frames <= 1)
            {
                _timed.RemoveAt(i);
            }
            else
            {
                _timed[i] = (apply, frames - 1);
            }
        }

        FramesPolled++;
    }

    /// <summary>
    /// Skips a connected pad so that a name given to ConnectGamepad is not replaced by the default.
    /// </summary>
    private void ConnectIfNeeded(int pad)
    {
        if (!_state.Gamepads[pad].Connected)
        {
            ConnectGamepad(pad);
        }
    }
}
