using System.Numerics;
using Engine;
using RavoDrag;
using RavoUnits;

/// <summary>
/// A drag target for rearranging rows and grids whose behaviour is the scripts': they supply the moving node,
/// hear each step with the acceptor under the pointer, and learn at the end where the item was dropped (the
/// acceptor's node and name) to move things themselves. The target itself never moves.
/// </summary>
[ScriptVisible]
public class UIArrayDrag : DragTarget
{
    public Callback? OnCloneCB;
    public Callback? OnStartDragCB;
    public Callback? OnDragCB;
    public Callback<Node?, Vector3, Node?>? OnDragTsfCB;
    public Callback<string>? OnEndDragCB;
    public Callback<Node?>? OnEndDragTsfCB;
    public Callback? OnClickCB;
    /// <summary>1: the moving node follows the pointer; 2: the scripts move it.</summary>
    public int dragType = 1;
    public Node? cloneObj;
    public bool isDrag;

    public void InitArrayDrag(Callback? cloneFunc, Callback? startFunc, Callback<string>? endFunc, Callback? onClick, Callback<Node?>? endTsfFunc)
    {
        OnCloneCB = cloneFunc;
        OnStartDragCB = startFunc;
        OnEndDragCB = endFunc;
        OnClickCB = onClick;
        OnEndDragTsfCB = endTsfFunc;
    }

    public void ClearArrayDrag()
    {
        cloneObj = null;
        OnCloneCB = null;
        OnStartDragCB = null;
        OnEndDragCB = null;
        OnClickCB = null;
        OnEndDragTsfCB = null;
    }

    public void setCloneObj(Node? obj) => cloneObj = obj;

    public void CloneObj(Node? obj)
    {
        if (obj != null && !obj.IsDestroyed) cloneObj = Node.Instantiate(obj);
    }

    public void AcceptEnable(bool able)
    {
        var accept = GetComponent<UIArrayDragAccept>();
        if (accept != null) accept.Enabled = able;
    }

    /// <summary>A press clears the drag mark, so a click of a later press is a click again.</summary>
    internal override void OnPress() => isDrag = false;

    public override Node Clone()
    {
        OnCloneCB?.Invoke();
        if (cloneObj == null || cloneObj.IsDestroyed)
        {
            // Nothing to show: an empty stand-in at the target, destroyed at the end like any copy.
            var empty = new Node("ArrayDragEmpty");
            empty.SetParent(Node.Parent, keepWorld: false);
            empty.Position = Node.Position;
            return empty;
        }
        return PrepareMoving(cloneObj);
    }

    public override void OnBeginDrag()
    {
        OnStartDragCB?.Invoke();
        base.OnBeginDrag();
    }

    public override void OnDrag()
    {
        if (dragType != 2) base.OnDrag();
        OnDragCB?.Invoke();
        var accept = DragGlobal.accept;
        OnDragTsfCB?.Invoke(accept != null ? accept.Node : null, DragGlobal.currentPos, DragGlobal.tsfMove);
        isDrag = true;
    }

    public override void OnEndDrag()
    {
        var accept = DragGlobal.accept;
        var node = accept != null && !accept.IsDestroyed ? accept.Node : null;
        OnEndDragCB?.Invoke(node != null ? node.Name : "");
        OnEndDragTsfCB?.Invoke(node);
    }

    public override void OnClick()
    {
        if (isDrag) isDrag = false;
        else OnClickCB?.Invoke();
    }
}
