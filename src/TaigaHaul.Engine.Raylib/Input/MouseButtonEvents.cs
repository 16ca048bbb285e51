namespace TaigaHaul.Engine.Raylib.Input;

/// <summary>
/// Turns the window's press and release events into one button state per frame, so a click made between two
/// polls (a touchpad tap, a slow frame) still shows: down for one frame, then up. Without events the polled state
/// stands.
/// </summary>
internal sealed class MouseButtonEvents
{
    /// <summary>Events kept per button; past this the queue is dropped and the polled state taken again.</summary>
    public const int Capacity = 16;

    public const int ButtonCount = 3;

    private readonly Queue<bool>[] _pending = [new(Capacity), new(Capacity), new(Capacity)];
    private readonly bool[] _reported = new bool[ButtonCount];

    /// <summary>Called from the window's event callback, on the main thread, during the frame's event poll.</summary>
    public void Record(int button, bool down)
    {
        if (button is < 0 or >= ButtonCount)
        {
            return;
        }

        var q = _pending[button];
        if (q.Count >= Capacity)
        {
            q.Clear();
        }

        q.Enqueue(down);
    }

    /// <summary>The state to report this frame: the next change still waiting, one per frame, else the polled state.</summary>
    public bool Next(int button, bool polledDown)
    {
        var q = _pending[button];
        while (q.Count > 0)
        {
            bool down = q.Dequeue();
            if (down != _reported[button])
            {
                _reported[button] = down;
                return down;
            }
        }

        _reported[button] = polledDown;
        return polledDown;
    }
}
