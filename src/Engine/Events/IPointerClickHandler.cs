namespace Engine.Events;

/// <summary>Press and release over the same handler, without a drag in between; the click count tells double clicks.</summary>
[ScriptVisible]
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
