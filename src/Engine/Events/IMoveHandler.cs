namespace Engine.Events;

/// <summary>A navigation key (arrow) was pressed, or repeats, while the node is selected.</summary>
[ScriptVisible]
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
