namespace Engine.Events;

/// <summary>
/// What every event carries: the event system it came from and whether a handler has used it. Input modules
/// reuse one instance per kind of event, resetting it before each delivery.
/// </summary>
[ScriptVisible]
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>The module that is delivering this event, if any.</summary>
    public InputModule? CurrentInputModule => EventSystem?.CurrentInputModule;

    /// <summary>The event system's selected node; setting it selects through the event system.</summary>
    public Node? SelectedNode
    {
        get => EventSystem?.CurrentSelected;
        set => EventSystem?.SetSelectedNode(value, this);
    }

    /// <summary>Set by <see cref="Use"/>: a handler has dealt with the event and others should leave it.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/>; modules call it before reusing the instance.</summary>
    public virtual void Reset() => Used = false;
}
