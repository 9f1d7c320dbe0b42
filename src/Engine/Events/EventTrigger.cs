namespace Engine.Events;

/// <summary>
/// Turns the events a node receives into calls of listeners, one list of entries per event kind. It handles
/// only the kinds it has entries for: a trigger with only a click entry lets drags and scrolls go on to the
/// handlers above it. Entries for one kind run in list order.
/// </summary>
[ScriptVisible]
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    [Serialized] List<EventTriggerEntry> triggers = new();

    /// <summary>The entries; add to or remove from this list directly.</summary>
    public List<EventTriggerEntry> Triggers => triggers;

    /// <summary>The first entry for <paramref name="kind"/>, created and appended when there is none.</summary>
    public EventTriggerEntry GetOrAddEntry(EventTriggerType kind)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].EventId == kind) return triggers[i];
        var e = new EventTriggerEntry(kind);
        triggers.Add(e);
        return e;
    }

    /// <summary>Adds a listener to the first entry for <paramref name="kind"/> (appending one when missing).</summary>
    public void AddListener(EventTriggerType kind, Action<BaseEventData> listener) => GetOrAddEntry(kind).Callback.AddListener(listener);

    public bool HasEntryFor(EventTriggerType kind)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].EventId == kind) return true;
        return false;
    }

    void Run(EventTriggerType kind, BaseEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].EventId == kind) triggers[i].Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
