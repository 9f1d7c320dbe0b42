using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>Takes drags and hands each one at once to the next drag handler behind it.</summary>
public class DragPasser : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e)
    {
        var next = ExecuteEvents.ExecuteOnNextHandlerBehind(e, Node, ExecuteEvents.BeginDragHandler);
        e.PointerDrag = next;
    }

    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }
}
