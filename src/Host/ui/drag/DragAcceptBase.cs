using Engine;
using Engine.UI;

namespace RavoDrag;

/// <summary>
/// A drop zone: registered with <see cref="DragMgr"/> while enabled, it is offered to every drag whose group its
/// mask accepts, and found under the pointer by its UI rectangle.
/// </summary>
[ScriptHidden]
public abstract class DragAcceptBase : DragComponent, IDragAccept
{
    public int m_group;

    [NonSerialized] internal UIRect? m_rect;

    public int group => m_group;

    protected override void Awake()
    {
        base.Awake();
        m_rect = GetComponent<UIRect>();
    }

    protected override void OnEnable() => DragMgr.Bind(this);
    protected override void OnDisable() => DragMgr.Unbind(this);

    /// <summary>A mask of 0 or 1 takes every group, as does a target of group Any; otherwise the group's bit must be set.</summary>
    public virtual bool CanAccept(IDragTarget target)
    {
        if (m_group == 0 || m_group == 1 || target.group == DragFlag.Any) return true;
        return (m_group & (1 << ((int)target.group % 32))) != 0;
    }

    public override void OnEndDrag() => SetStatus(DragTweenStatus.End, Node);
}
