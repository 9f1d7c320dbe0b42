namespace Engine.Events;

/// <summary>The node became the event system's selected node.</summary>
[ScriptVisible]
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
