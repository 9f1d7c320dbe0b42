/*
 * Passes a node's pointer events to one callback per kind and remembers whether a press is held.
 * Get supplies the node's listener, and the setters replace the previous callback, so a kind has a
 * single receiver and null silences it.
 */
using Engine;
using Engine.Events;
using RavoUnits;

namespace RavoUI;

/// <summary>A press tracker on a node (a list's scroll bar, a grid cell): click, double click, pointer down and up.</summary>
[ScriptVisible]
public class ClickEventListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Callback<Node>? mClickedHandler;
    public Callback<Node>? mDoubleClickedHandler;
    public Callback<Node>? mOnPointerDownHandler;
    public Callback<Node>? mOnPointerUpHandler;
    public bool mIsPressed;

    /// <summary>The node's listener, added when it has none.</summary>
    public static ClickEventListener Get(Node obj) => obj.GetComponent<ClickEventListener>() ?? obj.AddComponent<ClickEventListener>();

    public bool IsPressd => mIsPressed;

    public void SetClickEventHandler(Callback<Node>? handler) => mClickedHandler = handler;
    public void SetDoubleClickEventHandler(Callback<Node>? handler) => mDoubleClickedHandler = handler;
    public void SetPointerDownHandler(Callback<Node>? handler) => mOnPointerDownHandler = handler;
    public void SetPointerUpHandler(Callback<Node>? handler) => mOnPointerUpHandler = handler;

    public void OnPointerClick(PointerEventData eventData)
    {
        // Click counts 1, 2, 3 call the click, double-click and click handlers in turn, so a
        // double click has already reported a single one.
        if (eventData.ClickCount == 2) mDoubleClickedHandler?.Invoke(Node);
        else mClickedHandler?.Invoke(Node);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Set before the callback, so a handler that reads IsPressd sees true here and false on
        // release.
        mIsPressed = true;
        mOnPointerDownHandler?.Invoke(Node);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mIsPressed = false;
        mOnPointerUpHandler?.Invoke(Node);
    }
}
