namespace Engine.Events;

/// <summary>A drag ended over this node (sent up from the node under the pointer to the first handler).</summary>
[ScriptVisible]
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
