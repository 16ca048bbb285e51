namespace TaigaHaul.Engine.UI;

/// <summary>A list of actions a widget calls in the order they were added (a button's click, a slider's change).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
    }

    public void RemoveListener(Action action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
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
