using Engine;
using Engine.Events;

namespace RavoUnits;

/// <summary>
/// Passes a pointer event on to the next UI element under the pointer that handles it, so that a widget that took a
/// press can hand a drag (or the press itself) to the element behind it, such as the scroll view it sits in.
/// Generic over the handler interface; from Lua the interface comes first:
/// <c>RavoUnits.EventUnits.ExecuteEvent(Engine.Events.IPointerClickHandler, data, target)</c>. Main thread only.
/// </summary>
[ScriptVisible]
public static class EventUnits
{
    /// <summary>The engine's delivery function of each of the seventeen pointer and selection events, by handler interface.</summary>
    public static readonly Dictionary<Type, Delegate> handlers = new()
    {
        [typeof(IPointerClickHandler)] = ExecuteEvents.PointerClickHandler,
        [typeof(IPointerEnterHandler)] = ExecuteEvents.PointerEnterHandler,
        [typeof(IPointerExitHandler)] = ExecuteEvents.PointerExitHandler,
        [typeof(IPointerDownHandler)] = ExecuteEvents.PointerDownHandler,
        [typeof(IPointerUpHandler)] = ExecuteEvents.PointerUpHandler,
        [typeof(IInitializePotentialDragHandler)] = ExecuteEvents.InitializePotentialDragHandler,
        [typeof(IBeginDragHandler)] = ExecuteEvents.BeginDragHandler,
        [typeof(IDragHandler)] = ExecuteEvents.DragHandler,
        [typeof(IEndDragHandler)] = ExecuteEvents.EndDragHandler,
        [typeof(IDropHandler)] = ExecuteEvents.DropHandler,
        [typeof(IScrollHandler)] = ExecuteEvents.ScrollHandler,
        [typeof(IUpdateSelectedHandler)] = ExecuteEvents.UpdateSelectedHandler,
        [typeof(ISelectHandler)] = ExecuteEvents.SelectHandler,
        [typeof(IDeselectHandler)] = ExecuteEvents.DeselectHandler,
        [typeof(IMoveHandler)] = ExecuteEvents.MoveHandler,
        [typeof(ISubmitHandler)] = ExecuteEvents.SubmitHandler,
        [typeof(ICancelHandler)] = ExecuteEvents.CancelHandler,
    };

    /// <summary>One reusable list of hits, emptied after every search.</summary>
    static readonly List<RaycastResult> raycastList = new();

    // The map read once per handler type, so delivering allocates nothing and looks nothing up.
    static class Function<T> where T : class, IEventSystemHandler
    {
        public static readonly EventFunction<T>? Value = handlers.TryGetValue(typeof(T), out var f) ? (EventFunction<T>)f : null;
    }

    /// <summary>Delivers the event of kind <typeparamref name="T"/> to <paramref name="target"/>, when both exist.</summary>
    public static void ExecuteEvent<T>(BaseEventData? eventData, Node? target) where T : class, IEventSystemHandler
    {
        if (eventData == null || target == null || target.IsDestroyed) return;
        var f = Function<T>.Value;
        if (f == null)
        {
            Log.Error($"EventUnits: {typeof(T).Name} is not a pointer or selection event");
            return;
        }
        ExecuteEvents.Execute(target, eventData, f);
    }

    /// <summary>
    /// The node that handles <typeparamref name="T"/> for the first hit behind <paramref name="current"/> under the
    /// pointer (all hits front to back, starting after <paramref name="current"/>'s own hit, or at the front when it
    /// has none), other than <paramref name="current"/> itself. That hit becomes the event's current raycast. Null
    /// when nothing qualifies.
    /// </summary>
    public static Node? FindNextPropagationTarget<T>(PointerEventData? eventData, Node? current) where T : class, IEventSystemHandler
    {
        if (eventData == null) return null;
        var hits = raycastList;
        try
        {
            Raycast(eventData, hits);
            int start = IndexOf(hits, current) + 1;
            for (int i = start; i < hits.Count; i++)
            {
                var handler = ExecuteEvents.GetEventHandler<T>(hits[i].Node);
                if (handler == null || handler == current) continue;
                eventData.PointerCurrentRaycast = hits[i];
                return handler;
            }
            return null;
        }
        finally { hits.Clear(); }
    }

    /// <summary>
    /// Finds the next target as <see cref="FindNextPropagationTarget{T}"/> does and delivers the event to it; the
    /// target, or null. The target sees its own hit as the current raycast; afterwards the pointer's raycast is
    /// restored.
    /// </summary>
    public static Node? ExecutePropagationEvent<T>(PointerEventData? eventData, Node? current) where T : class, IEventSystemHandler
    {
        if (eventData == null) return null;
        // The input module reads the current raycast for hover after the press; left on the element behind, it
        // would send the pressed element an exit in the same frame (ending a held repeat button's run).
        var pointerRaycast = eventData.PointerCurrentRaycast;
        var target = FindNextPropagationTarget<T>(eventData, current);
        if (target == null) return null;
        try { ExecuteEvent<T>(eventData, target); }
        finally { eventData.PointerCurrentRaycast = pointerRaycast; }
        return target;
    }

    /// <summary>
    /// The <typeparamref name="T"/> handler on (or above) the hit immediately in front of <paramref name="current"/>'s
    /// hit under the pointer; null when <paramref name="current"/> is the front-most hit or not hit at all.
    /// </summary>
    public static T? FindPropagationTarget<T>(PointerEventData? eventData, Node? current) where T : class, IEventSystemHandler
    {
        if (eventData == null) return null;
        var hits = raycastList;
        try
        {
            Raycast(eventData, hits);
            int at = IndexOf(hits, current);
            if (at <= 0) return null;
            var node = ExecuteEvents.GetEventHandler<T>(hits[at - 1].Node);
            if (node == null) return null;
            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T handler && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return handler;
            return null;
        }
        finally { hits.Clear(); }
    }

    static void Raycast(PointerEventData eventData, List<RaycastResult> hits)
    {
        var es = eventData.EventSystem ?? EventSystem.Current;
        if (es != null) es.RaycastAll(eventData, hits);
        else hits.Clear();
    }

    static int IndexOf(List<RaycastResult> hits, Node? node)
    {
        if (node == null) return -1;
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].Node == node) return i;
        return -1;
    }
}
