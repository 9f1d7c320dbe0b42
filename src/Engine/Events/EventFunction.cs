namespace Engine.Events;

/// <summary>Delivers one kind of event to one handler (see the cached functions on <see cref="ExecuteEvents"/>).</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);
