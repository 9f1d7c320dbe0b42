using Engine;

namespace RavoDrag;

/// <summary>
/// Holds the last drag status of the drag components on its node, for effects that show it, and how a target
/// on this node slides back to where it was pressed when its drop is refused.
/// </summary>
[ScriptVisible]
public class DragTweenData : Behaviour
{
    public DragTweenStatus m_cur;

    /// <summary>Seconds the slide back to the start takes; 0 or less puts the target back at once.</summary>
    public float m_returnTime = 0.2f;
}
