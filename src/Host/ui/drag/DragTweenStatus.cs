using Engine;

namespace RavoDrag;

/// <summary>The last drag status a drag component was given, kept in its <see cref="DragTweenData"/>.</summary>
[ScriptVisible]
public enum DragTweenStatus
{
    None = 0,
    Normal = 1,
    Drag = 2,
    MoveOver = 3,
    MoveOut = 4,
    End = 5,
}
