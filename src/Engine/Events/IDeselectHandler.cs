namespace Engine.Events;

/// <summary>The node stopped being the selected node.</summary>
[ScriptVisible]
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
