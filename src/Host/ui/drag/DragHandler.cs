using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;
using RavoUnits;

/// <summary>Moves its UI element with the finger, keeping the offset at which it was picked up, and reports the new position.</summary>
[ScriptVisible]
public class DragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public UIRect? recTransform;
    public Vector3 pos;
    public Vector3 mousePos;
    public Callback? beginDrag;
    public Callback<Vector3>? drag;
    public Callback? endDrag;
    public Callback? onClick;
    public bool isDrag;

    protected override void Awake() => recTransform = GetComponent<UIRect>();

    public void Init(Callback? beginDrag, Callback<Vector3>? drag, Callback? endDrag, Callback? onClick)
    {
        this.beginDrag = beginDrag;
        this.drag = drag;
        this.endDrag = endDrag;
        this.onClick = onClick;
    }

    public void ClearEvent()
    {
        beginDrag = null;
        drag = null;
        endDrag = null;
        onClick = null;
    }

    // The start is recorded whether or not a begin callback is set, so the element never jumps to where an
    // earlier drag began.
    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        pos = Node.Position;
        mousePos = PointerWorld(eventData, pos);
        beginDrag?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (drag == null) return;
        var p = PointerWorld(eventData, mousePos);
        var to = new Vector3(pos.X + p.X - mousePos.X, pos.Y + p.Y - mousePos.Y, pos.Z);
        Node.Position = to;
        drag(to);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        endDrag?.Invoke();
        isDrag = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isDrag) onClick?.Invoke();
    }

    Vector3 PointerWorld(PointerEventData e, Vector3 fallback) =>
        recTransform != null && recTransform.ScreenPointToWorldPoint(e.Position, e.PressEventCamera, out var w) ? w : fallback;
}
