using Engine;

namespace RavoDrag;

/// <summary>The pointer side of a drag target: finds the target on its node once and keeps it.</summary>
[ScriptHidden]
public abstract class DragEventTarget : Behaviour
{
    public DragTargetBase? m_target;
    bool _looked;

    protected DragTargetBase? Target
    {
        get
        {
            if (!_looked || (m_target != null && m_target.IsDestroyed))
            {
                _looked = true;
                m_target = GetComponent<DragTargetBase>();
            }
            return m_target;
        }
    }
}
