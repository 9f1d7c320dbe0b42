using System.Numerics;
using Engine;

namespace RavoDrag;

/// <summary>The one drag in progress. Main thread only.</summary>
[ScriptHidden]
public static class DragGlobal
{
    public static IDragTarget? target;
    /// <summary>The acceptor under the pointer, and the one before it.</summary>
    public static DragAcceptBase? accept, oldAccept;
    /// <summary>The acceptor holding the target (on its node or its nearest ancestor with one).</summary>
    public static DragAcceptBase? parent;
    /// <summary>The acceptors that take the target's group, in order of enabling.</summary>
    public static readonly List<DragAcceptBase> accepts = new();
    public static Vector3 currentPos, startPos;
    public static Node? tsfMove;
    /// <summary>The pointer is outside <see cref="parent"/> and over no acceptor.</summary>
    public static bool outParent;

    /// <summary>Ends the drag's state; the positions and <see cref="outParent"/> keep their last values.</summary>
    public static void Reset()
    {
        target = null;
        tsfMove = null;
        accept = null;
        oldAccept = null;
        parent = null;
        accepts.Clear();
    }
}
