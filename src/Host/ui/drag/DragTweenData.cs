using Engine;

namespace RavoDrag;

/// <summary>Holds the last drag status of the drag components on its node, for effects that show it.</summary>
[ScriptHidden]
public class DragTweenData : Behaviour
{
    public DragTweenStatus m_cur;
}
