namespace Engine.Events;

/// <summary>The button or finger that went down over this press target came up (wherever the pointer is now).</summary>
[ScriptVisible]
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
