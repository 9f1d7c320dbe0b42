using Engine;
using Engine.Tweening;

namespace RavoDrag;

/// <summary>A drag target whose drop follows <see cref="endDragType"/>: attach, swap, return or delete.</summary>
[ScriptVisible]
public class DragTarget : DragTargetBase
{
    public EndDragType endDragType = EndDragType.NeedAccept;

    public override void OnEndDrag()
    {
        base.OnEndDrag();
        var accept = DragGlobal.accept;
        var acceptNode = accept?.Node;
        if (acceptNode != null && !acceptNode.IsDestroyed)
        {
            // An acceptor that is this node, lies inside it or holds it cannot take part in a swap or an attach
            // without making a node its own ancestor: the drop counts as a return to the start.
            bool loops = acceptNode == Node || acceptNode.IsDescendantOf(Node)
                || (endDragType == EndDragType.Change && Node.IsDescendantOf(acceptNode));
            if (loops)
            {
                if (endDragType != EndDragType.OutAccept) ReturnToStart();
                return;
            }
            switch (endDragType)
            {
                case EndDragType.Any:
                case EndDragType.NeedAccept:
                    Node.Position = acceptNode.Position;
                    Node.SetParent(acceptNode, keepWorld: true);
                    break;
                case EndDragType.Change:
                    var oldParent = Node.Parent;
                    Node.SetParent(acceptNode.Parent, keepWorld: true);
                    Node.Position = acceptNode.Position;
                    acceptNode.SetParent(oldParent, keepWorld: true);
                    acceptNode.Position = DragGlobal.startPos;
                    break;
            }
            return;
        }
        switch (endDragType)
        {
            case EndDragType.NeedAccept:
            case EndDragType.Change:
                ReturnToStart();
                break;
            case EndDragType.OutAccept:
                Destroy(Node);
                break;
        }
    }

    /// <summary>
    /// Back to where the press began: slid there by the engine's tweens when the node has a
    /// <see cref="DragTweenData"/> with a return time, else at once.
    /// </summary>
    void ReturnToStart()
    {
        var start = DragGlobal.startPos;
        var data = m_tweenData;
        StopReturn(complete: false);
        if (data == null || data.IsDestroyed || data.m_returnTime <= 0f || Node.Position == start)
        {
            Node.Position = start;
            return;
        }
        _return = Node.Move(start, data.m_returnTime);
        _return.SetEase(Ease.OutQuad);
    }

    Tween? _return;

    // Only the slide this target started: the scripts' own tweens on the node go on.
    void StopReturn(bool complete)
    {
        if (_return != null && _return.IsActive) _return.Kill(complete);
        _return = null;
    }

    /// <summary>A press during the slide back ends it at the start, so the new drag begins from there.</summary>
    internal override void OnPress()
    {
        base.OnPress();
        StopReturn(complete: true);
    }
}
