namespace TaigaHaul.Engine.UI;

/// <summary>A list of actions taking a value, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    // Replaced, never changed in place: a call runs over the listeners it started with, without copying them.
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners = [.. _listeners, action];
    }

    public void RemoveListener(Action<T> action)
    {
        int i = Array.IndexOf(_listeners, action);
        if (i >= 0)
        {
            _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var a in _listeners)
        {
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                Core.Log.Exception(e, "UI event listener");
            }
        }
    }
}
