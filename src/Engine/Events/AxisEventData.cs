using System.Numerics;

namespace Engine.Events;

/// <summary>A navigation step: the direction of the arrow key pressed (or repeating) and its vector.</summary>
[ScriptVisible]
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1..1 on each axis, y up.</summary>
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDirection { get; set; } = MoveDirection.None;
}
