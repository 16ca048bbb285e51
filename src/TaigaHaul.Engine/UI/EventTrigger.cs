/*
 * Routes each pointer callback through Fire, which invokes the entries whose EventId matches.
 * Entries come from AddListener or from direct edits to Triggers, and nothing fires while the
 * component is inactive or disabled.
 */
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>Calls its entries' actions on pointer events over its object, entries in list order (held buttons, drag pads).</summary>
public sealed class EventTrigger : Behaviour, IPointerHandler
{
    [NoClone]
    public List<EventTriggerEntry> Triggers { get; private set; } = [];

    /// <summary>Adds an entry for the event with one action; returns the entry.</summary>
    public EventTriggerEntry AddListener(EventTriggerType type, Action<PointerEventData> action)
    {
        // Each call makes a new entry, even when one for the same type exists, so both run, in
        // list order.
        var entry = new EventTriggerEntry(type);
        entry.Callback.AddListener(action);
        Triggers.Add(entry);
        return entry;
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);

    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);

    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);

    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);

    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);

    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);

    /// <summary>
    /// The clone gets its own empty list, so it does not call the source's actions.
    /// </summary>
    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap) => ((EventTrigger)clone).Triggers = [];

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Iterates over a snapshot so an action may add or remove entries. An added entry waits
        // for the next event, and a removed one can still run in this pass.
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.EventId == type)
            {
                entry.Callback.Invoke(e);
            }
        }
    }
}
