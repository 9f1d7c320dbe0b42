namespace Engine.Events;

/// <summary>Each move of the pointer while dragging.</summary>
[ScriptVisible]
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
