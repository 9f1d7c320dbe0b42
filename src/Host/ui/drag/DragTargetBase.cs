using System.Numerics;
using Engine;
using Engine.UI;

namespace RavoDrag;

/// <summary>
/// Something the player can drag: its group, what follows the pointer, and how long a press must be held
/// before the drag starts (moving sooner hands the drag to the scroll view behind). Pointer input reaches it
/// through the <see cref="UIDragEventTarget"/> on the same node.
/// </summary>
[ScriptVisible]
public abstract class DragTargetBase : DragComponent, IDragTarget
{
    public DragCloneType m_cloneType = DragCloneType.Clone;
    public DragFlag m_group = DragFlag.Any;
    public float m_delayTime = 0.1f;
    public ComponentType m_componentType = ComponentType.UI;

    public DragFlag group => m_group;
    public DragCloneType cloneType => m_cloneType;
    public float delayTime => m_delayTime;

    /// <summary>A press on the target, before any drag of it starts.</summary>
    internal virtual void OnPress() { }

    public override void OnBeginDrag() => SetStatus(DragTweenStatus.Drag, DragGlobal.tsfMove);
    public override void OnDragOver() => SetStatus(DragTweenStatus.MoveOver, DragGlobal.tsfMove);
    public override void OnDragOut() => SetStatus(DragTweenStatus.MoveOut, DragGlobal.tsfMove);

    /// <summary>The moving node follows the pointer. With clone type None there is none, and nothing moves.</summary>
    public override void OnDrag()
    {
        var move = DragGlobal.tsfMove;
        if (move != null && !move.IsDestroyed) move.Position = DragGlobal.currentPos;
    }

    public override void OnEndDrag() => SetStatus(DragTweenStatus.End, DragGlobal.tsfMove);

    /// <summary>A copy of this node at its world placement, for UI targets under the nearest canvas and see-through to the pointer.</summary>
    public virtual Node Clone() => PrepareMoving(Node.Instantiate(Node, Node.Parent, keepWorld: true));

    /// <summary>
    /// Readies a node to follow the pointer: for UI targets it lets raycasts through (so the acceptor below is
    /// found) and sits under the nearest canvas, drawn above the rest; then it takes this node's placement.
    /// </summary>
    protected Node PrepareMoving(Node moving)
    {
        if (m_componentType == ComponentType.UI)
        {
            var group = moving.GetComponent<CanvasGroup>() ?? moving.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Interactable = false;
            var canvas = Node.GetComponentInParent<Canvas>();
            moving.SetParent(canvas != null ? canvas.Node : Node.Parent, keepWorld: true);
        }
        else moving.SetParent(Node.Parent, keepWorld: true);
        moving.Position = Node.Position;
        moving.LocalScale = Node.LocalScale;
        moving.LocalRotation = Node.LocalRotation;
        return moving;
    }
}
