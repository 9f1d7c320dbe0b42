using Engine;

namespace RavoDrag;

/// <summary>What follows the pointer during a drag.</summary>
[ScriptVisible]
public enum DragCloneType
{
    /// <summary>Nothing moves; only the drop is decided.</summary>
    None = 0,
    /// <summary>The target itself.</summary>
    Self = 1,
    /// <summary>A copy, destroyed at the end of the drag.</summary>
    Clone = 2,
}
