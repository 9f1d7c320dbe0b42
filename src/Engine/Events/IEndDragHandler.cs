namespace Engine.Events;

/// <summary>The button or finger of a drag came up.</summary>
[ScriptVisible]
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
