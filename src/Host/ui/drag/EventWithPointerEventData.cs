using Engine;
using Engine.Events;

/// <summary>An event carrying the pointer event data: (data).</summary>
[ScriptVisible]
public class EventWithPointerEventData : UIEvent<PointerEventData>;
