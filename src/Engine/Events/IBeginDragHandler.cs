namespace Engine.Events;

/// <summary>The pointer moved past the drag threshold with a button held: the drag starts. A handler may hand the drag on by setting the event's drag target.</summary>
[ScriptVisible]
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
