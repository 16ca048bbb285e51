namespace TaigaHaul.Engine.UI;

/// <summary>One entry of an event trigger: which pointer event, and what to call.</summary>
public sealed class EventTriggerEntry(EventTriggerType type)
{
    public EventTriggerType EventId { get; } = type;

    public UiEvent<PointerEventData> Callback { get; } = new();
}
