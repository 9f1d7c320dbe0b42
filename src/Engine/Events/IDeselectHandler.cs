namespace Engine.Events;

/// <summary>The node stopped being the selected node.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
