namespace Engine.Events;

/// <summary>
/// Base of the event handler interfaces. A component receives an event kind by implementing its interface;
/// <see cref="ExecuteEvents"/> delivers events to every active and enabled such component of a node.
/// </summary>
[ScriptVisible]
public interface IEventSystemHandler
{
}
