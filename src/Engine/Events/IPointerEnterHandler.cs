namespace Engine.Events;

/// <summary>The pointer entered the node or one of its descendants (sent once per node on the way up from the node hit).</summary>
[ScriptVisible]
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
