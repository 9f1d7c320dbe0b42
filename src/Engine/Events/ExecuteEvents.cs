namespace Engine.Events;

/// <summary>
/// Delivers events to the handler components of nodes. A handler is a component implementing the event's
/// interface that is active and enabled (an <see cref="EventTrigger"/> counts only for the kinds it has
/// entries for). The cached functions below deliver each of the seventeen kinds without allocating.
/// Main thread only; a handler that throws is logged and the others still run.
/// </summary>
[ScriptVisible]
public static class ExecuteEvents
{
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = static (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, d) => h.OnCancel(d);

    // Handlers are collected before any runs (a handler may add or remove components); one list per nesting level.
    static readonly Stack<List<IEventSystemHandler>> s_lists = new();
    static readonly List<RaycastResult> s_raycasts = new();

    /// <summary>The event data as the kind a handler expects; a mismatch is a caller's bug.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"Invalid type: {data?.GetType().Name ?? "null"} passed to an event expecting {typeof(T).Name}");

    /// <summary>Delivers the event to every handler of kind <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(Node? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = s_lists.Count > 0 ? s_lists.Pop() : new List<IEventSystemHandler>();
        try
        {
            CollectHandlers<T>(target, list);
            for (int i = 0; i < list.Count; i++)
            {
                var h = list[i];
                // An earlier handler may have disabled or destroyed this one.
                if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
                try { function((T)h, eventData); }
                catch (Exception e) { Log.Exception(e, h); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            s_lists.Push(list);
        }
    }

    /// <summary>Delivers the event to the first node, from <paramref name="root"/> up its ancestors, that handles it; that node, or null.</summary>
    public static Node? ExecuteHierarchy<T>(Node? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        for (var n = root; n != null; n = n.Parent)
            if (Execute(n, eventData, function)) return n;
        return null;
    }

    /// <summary>The first node, from <paramref name="root"/> up its ancestors, with a handler of kind <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node? root) where T : class, IEventSystemHandler
    {
        for (var n = root; n != null; n = n.Parent)
            if (CanHandleEvent<T>(n)) return n;
        return null;
    }

    /// <summary>Whether <paramref name="node"/> itself has a handler of kind <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(Node? node) where T : class, IEventSystemHandler
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (IsHandler<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The handlers of kind <typeparamref name="T"/> on <paramref name="node"/>, appended to <paramref name="results"/>.</summary>
    public static void GetEventList<T>(Node node, List<IEventSystemHandler> results) where T : class, IEventSystemHandler
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy) return;
        CollectHandlers<T>(node, results);
    }

    static void CollectHandlers<T>(Node node, List<IEventSystemHandler> results) where T : class, IEventSystemHandler
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (IsHandler<T>(comps[i])) results.Add((IEventSystemHandler)comps[i]);
    }

    static bool IsHandler<T>(Component c) where T : class, IEventSystemHandler
    {
        if (c is not T) return false;
        if (c is Behaviour b && !b.IsActiveAndEnabled) return false;
        // A trigger implements every kind; it should not swallow drags or scrolls it has no entry for.
        if (c is EventTrigger trigger && HandlerKind<T>.Value is EventTriggerType kind && !trigger.HasEntryFor(kind)) return false;
        return true;
    }

    /// <summary>
    /// The node that handles <typeparamref name="T"/> for the first hit behind <paramref name="current"/> under
    /// the pointer: all hits are raycast front to back, the search starts after the first hit whose node is
    /// <paramref name="current"/> (at the front when there is none), and takes the first hit whose node or an
    /// ancestor handles <typeparamref name="T"/> with a handling node other than <paramref name="current"/>.
    /// That hit becomes the event's current raycast. Null when nothing qualifies or no event system exists.
    /// </summary>
    public static Node? FindNextHandlerBehind<T>(PointerEventData eventData, Node? current) where T : class, IEventSystemHandler
    {
        var es = eventData.EventSystem ?? EventSystem.Current;
        if (es == null) return null;
        var hits = s_raycasts;
        try
        {
            es.RaycastAll(eventData, hits);
            int start = 0;
            for (int i = 0; i < hits.Count; i++)
                if (hits[i].Node == current) { start = i + 1; break; }
            for (int i = start; i < hits.Count; i++)
            {
                var handler = GetEventHandler<T>(hits[i].Node);
                if (handler == null || handler == current) continue;
                eventData.PointerCurrentRaycast = hits[i];
                return handler;
            }
            return null;
        }
        finally { hits.Clear(); }
    }

    /// <summary>Finds the next handler behind <paramref name="current"/> as <see cref="FindNextHandlerBehind{T}"/> does and delivers the event to it; that node, or null.</summary>
    public static Node? ExecuteOnNextHandlerBehind<T>(PointerEventData eventData, Node? current, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var target = FindNextHandlerBehind<T>(eventData, current);
        if (target != null) Execute(target, eventData, function);
        return target;
    }

    static class HandlerKind<T>
    {
        public static readonly EventTriggerType? Value = Of(typeof(T));

        static EventTriggerType? Of(Type t)
        {
            if (t == typeof(IPointerEnterHandler)) return EventTriggerType.PointerEnter;
            if (t == typeof(IPointerExitHandler)) return EventTriggerType.PointerExit;
            if (t == typeof(IPointerDownHandler)) return EventTriggerType.PointerDown;
            if (t == typeof(IPointerUpHandler)) return EventTriggerType.PointerUp;
            if (t == typeof(IPointerClickHandler)) return EventTriggerType.PointerClick;
            if (t == typeof(IDragHandler)) return EventTriggerType.Drag;
            if (t == typeof(IDropHandler)) return EventTriggerType.Drop;
            if (t == typeof(IScrollHandler)) return EventTriggerType.Scroll;
            if (t == typeof(IUpdateSelectedHandler)) return EventTriggerType.UpdateSelected;
            if (t == typeof(ISelectHandler)) return EventTriggerType.Select;
            if (t == typeof(IDeselectHandler)) return EventTriggerType.Deselect;
            if (t == typeof(IMoveHandler)) return EventTriggerType.Move;
            if (t == typeof(IInitializePotentialDragHandler)) return EventTriggerType.InitializePotentialDrag;
            if (t == typeof(IBeginDragHandler)) return EventTriggerType.BeginDrag;
            if (t == typeof(IEndDragHandler)) return EventTriggerType.EndDrag;
            if (t == typeof(ISubmitHandler)) return EventTriggerType.Submit;
            if (t == typeof(ICancelHandler)) return EventTriggerType.Cancel;
            return null;
        }
    }
}
