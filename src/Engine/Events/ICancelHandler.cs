namespace Engine.Events;

/// <summary>The cancel key (Escape) was pressed while the node is selected.</summary>
[ScriptVisible]
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
