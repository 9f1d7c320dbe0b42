namespace Engine.Events;

/// <summary>A press found this drag handler: a drag may follow. Sent at once, before the drag threshold is passed; a handler may switch the threshold off.</summary>
[ScriptVisible]
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
