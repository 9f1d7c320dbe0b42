using Engine;

namespace RavoDrag;

/// <summary>What a <see cref="DragTarget"/> does when it is dropped.</summary>
[ScriptVisible]
public enum EndDragType
{
    /// <summary>Attaches to an acceptor; dropped elsewhere it stays where it was let go.</summary>
    Any = 0,
    /// <summary>Attaches to an acceptor; dropped elsewhere it goes back to where it was pressed.</summary>
    NeedAccept = 1,
    /// <summary>Swaps places with the acceptor; dropped elsewhere it goes back.</summary>
    Change = 2,
    /// <summary>Nothing on an acceptor; dropped elsewhere it is deleted.</summary>
    OutAccept = 3,
}
