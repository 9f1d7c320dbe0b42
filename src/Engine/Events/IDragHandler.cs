namespace Engine.Events;

/// <summary>Each move of the pointer while dragging.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
