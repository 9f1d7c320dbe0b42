namespace Engine.Events;

/// <summary>A button or finger went down over the node; the first handler up from the node hit gets it and becomes the press target.</summary>
[ScriptVisible]
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
