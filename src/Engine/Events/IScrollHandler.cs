namespace Engine.Events;

/// <summary>The mouse wheel turned over this node; the first handler up from the node hit gets it.</summary>
[ScriptVisible]
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
