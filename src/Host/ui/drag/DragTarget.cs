using Engine;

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

    void ReturnToStart() => Node.Position = DragGlobal.startPos;
}
