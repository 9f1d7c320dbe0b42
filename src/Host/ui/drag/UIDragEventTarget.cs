using System.Numerics;
using Engine;
using Engine.Events;
using Engine.Rendering;
using Engine.UI;
using RavoUnits;

namespace RavoDrag;

/// <summary>
/// Turns the pointer events on a UI drag target into a drag. A press starts the drag after the target's
/// delay; moving before then cancels it and hands the drag to the next element behind that handles drags
/// (typically the scroll view the target sits in). One pointer owns a press: other fingers on the same
/// target are ignored until it is released, and no drag starts while another one runs.
/// </summary>
[ScriptHidden]
public class UIDragEventTarget : DragEventTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IRaycastFilter
{
    public bool m_isDrag;
    public UIRect? m_rtsf;
    public Node? m_popupTarget;

    const int NoPointer = int.MinValue;
    int _pointer = NoPointer;
    Camera? _pressCamera;
    Vector2 _pointerPos;

    protected override void Awake() => m_rtsf = GetComponent<UIRect>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    bool Owns(PointerEventData e) => _pointer == e.PointerId;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointer != NoPointer) return; // a second finger on a pressed target
        _pointer = eventData.PointerId;
        _pressCamera = eventData.PressEventCamera;
        _pointerPos = eventData.Position;
        m_popupTarget = null;
        var target = Target;
        // While another drag runs its start position must stay: this press neither drags nor records.
        if (target == null || DragGlobal.target != null) return;
        target.OnPress();
        DragGlobal.startPos = Node.Position;
        if (target.delayTime > 0) Invoke(nameof(StartDrag), target.delayTime);
        else StartDrag();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (!Owns(eventData)) return;
        m_popupTarget = EventUnits.ExecutePropagationEvent<IInitializePotentialDragHandler>(eventData, Node);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Owns(eventData) || m_isDrag) return;
        if (m_popupTarget != null) EventUnits.ExecuteEvent<IBeginDragHandler>(eventData, m_popupTarget);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Owns(eventData)) return;
        _pointerPos = eventData.Position;
        var target = Target;
        if (m_isDrag && target != null)
        {
            if (m_rtsf != null && m_rtsf.ScreenPointToWorldPoint(eventData.Position, _pressCamera, out var world))
                DragGlobal.currentPos = world;
            DragMgr.OnDrag(target, DragMgr.FindAccept(eventData.Position, _pressCamera));
            return;
        }
        CancelInvoke(nameof(StartDrag));
        if (m_popupTarget != null) EventUnits.ExecuteEvent<IDragHandler>(eventData, m_popupTarget);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!Owns(eventData) && _pointer != NoPointer) return;
        if (m_popupTarget != null) EventUnits.ExecuteEvent<IEndDragHandler>(eventData, m_popupTarget);
        m_popupTarget = null;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Owns(eventData)) return;
        _pointer = NoPointer;
        CancelInvoke(nameof(StartDrag));
        EndDrag(eventData.Position);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var target = Target;
        if (target != null) DragMgr.OnClick(target);
    }

    // Scheduled by the press, or run at once without a delay.
    void StartDrag()
    {
        var target = Target;
        if (target == null || m_isDrag) return;
        if (DragGlobal.target != null && DragGlobal.target != (IDragTarget)target) return; // one drag at a time
        m_isDrag = true;
        if (m_rtsf != null && m_rtsf.ScreenPointToWorldPoint(_pointerPos, _pressCamera, out var world))
            DragGlobal.currentPos = world;
        DragMgr.OnBeginDrag(target);
    }

    void EndDrag(Vector2 screen)
    {
        if (!m_isDrag) return;
        m_isDrag = false;
        var target = Target;
        if (target != null) DragMgr.OnEndDrag(target, DragMgr.FindAccept(screen, _pressCamera));
        else DragGlobal.Reset();
    }

    // A target switched off or destroyed mid-drag ends its drag where the pointer was, so nothing is left
    // half-moved and the next drag can start.
    protected override void OnDisable()
    {
        CancelInvoke(nameof(StartDrag));
        _pointer = NoPointer;
        m_popupTarget = null;
        EndDrag(_pointerPos);
    }
}
