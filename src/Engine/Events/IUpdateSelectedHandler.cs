namespace Engine.Events;

/// <summary>Every frame, to the selected node; a handler that uses the event keeps navigation keys from being sent that frame.</summary>
[ScriptVisible]
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
