using Engine;

namespace RavoDrag;

/// <summary>Something the player can drag.</summary>
[ScriptHidden]
public interface IDragTarget : IDragComponent
{
    DragFlag group { get; }
    DragCloneType cloneType { get; }
    float delayTime { get; }
    /// <summary>The node that follows the pointer when <see cref="cloneType"/> is <see cref="DragCloneType.Clone"/>.</summary>
    Node Clone();
}
