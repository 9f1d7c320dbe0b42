namespace Engine.Events;

/// <summary>One entry of an <see cref="EventTrigger"/>: an event kind and the listeners it calls.</summary>
[ScriptVisible]
public sealed class EventTriggerEntry
{
    [Serialized] EventTriggerType eventID;

    public EventTriggerEntry() { }

    public EventTriggerEntry(EventTriggerType eventId) => eventID = eventId;

    public EventTriggerType EventId { get => eventID; set => eventID = value; }

    /// <summary>Called with the event's data (a <see cref="PointerEventData"/> for pointer kinds).</summary>
    public UIEvent<BaseEventData> Callback { get; } = new();
}
