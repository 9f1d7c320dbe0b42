namespace Engine.Events;

/// <summary>The submit key (Enter) was pressed while the node is selected.</summary>
[ScriptVisible]
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
