namespace TaigaHaul.Engine.UI;

/// <summary>A list of actions a widget calls in the order they were added (a button's click, a slider's change).</summary>
public sealed class UiEvent
{
    // Replaced, never changed in place: a call runs over the listeners it started with, without copying them.
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners = [.. _listeners, action];
    }

    public void RemoveListener(Action action)
    {
        int i = Array.IndexOf(_listeners, action);
        if (i >= 0)
        {
            _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in _listeners)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Core.Log.Exception(e, "UI event listener");
            }
        }
    }
}
