namespace Engine.Events;

/// <summary>The pointer left the node and all of its descendants.</summary>
[ScriptVisible]
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
