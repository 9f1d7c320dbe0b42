using Engine;

namespace RavoDrag;

/// <summary>
/// The common part of drag targets and acceptors: each drag notification records a status in the node's
/// <see cref="DragTweenData"/>, when it has one. Called by <see cref="DragMgr"/> on the main thread.
/// </summary>
[ScriptVisible]
public class DragComponent : Behaviour, IDragComponent
{
    public DragTweenData? m_tweenData;

    public Node tsf => Node;

    protected override void Awake() => m_tweenData = GetComponent<DragTweenData>();

    public virtual void OnDragOut() => SetStatus(DragTweenStatus.MoveOut, Node);
    public virtual void OnDragOver() => SetStatus(DragTweenStatus.MoveOver, Node);
    public virtual void OnBeginDrag() => SetStatus(DragTweenStatus.Drag, Node);
    public virtual void OnDrag() { }
    public virtual void OnClick() { }
    public virtual void OnEndDrag() { }

    public virtual void SetStatus(DragTweenStatus status, Node? tsf)
    {
        if (m_tweenData != null && !m_tweenData.IsDestroyed) m_tweenData.m_cur = status;
    }
}
