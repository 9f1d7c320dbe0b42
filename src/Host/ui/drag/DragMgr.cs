using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RavoDrag;

/// <summary>
/// Runs the drag in progress: which acceptors take part, which one is under the pointer, and what is told to
/// whom at the start, at each step and at the end. Main thread only.
/// </summary>
[ScriptHidden]
public static class DragMgr
{
    /// <summary>The enabled acceptors, in order of enabling.</summary>
    public static readonly List<DragAcceptBase> m_list = new();

    public static void Bind(DragAcceptBase accept)
    {
        if (!m_list.Contains(accept)) m_list.Add(accept);
    }

    public static void Unbind(DragAcceptBase accept) => m_list.Remove(accept);

    public static void OnBeginDrag(IDragTarget target)
    {
        DragGlobal.target = target;
        target.OnBeginDrag();
        DragGlobal.parent = target.tsf.GetComponentInParent<DragAcceptBase>();
        var accepts = DragGlobal.accepts;
        accepts.Clear();
        for (int i = 0; i < m_list.Count; i++)
            if (m_list[i].CanAccept(target)) accepts.Add(m_list[i]);
        DragGlobal.tsfMove = target.cloneType switch
        {
            DragCloneType.Clone => target.Clone(),
            DragCloneType.Self => target.tsf,
            _ => null,
        };
        DragGlobal.parent?.OnBeginDrag();
        for (int i = 0; i < accepts.Count; i++) accepts[i].OnBeginDrag();
    }

    /// <summary>
    /// One drag step. The acceptor left behind is told <c>OnDragOut</c> (and the target with it), the one entered
    /// <c>OnDragOver</c>, so each status says where the pointer is now.
    /// </summary>
    public static void OnDrag(IDragTarget target, DragAcceptBase? accept)
    {
        // The acceptor is updated before the target's step, so the step (and the scripts it calls) sees the
        // acceptor under the pointer now rather than the one of the step before.
        var previous = DragGlobal.accept;
        bool changed = accept != previous;
        if (changed)
        {
            DragGlobal.oldAccept = previous;
            DragGlobal.accept = accept;
        }
        target.OnDrag();
        if (!changed) return;
        if (accept != null)
        {
            accept.OnDragOver();
            target.OnDragOver();
        }
        if (previous != null)
        {
            previous.OnDragOut();
            target.OnDragOut();
        }
    }

    public static void OnClick(IDragTarget target) => target.OnClick();

    public static void OnEndDrag(IDragTarget target, DragAcceptBase? accept)
    {
        DragGlobal.accept = accept;
        try
        {
            target.OnEndDrag();
            DragGlobal.parent?.OnEndDrag();
            var accepts = DragGlobal.accepts;
            for (int i = 0; i < accepts.Count; i++) accepts[i].OnEndDrag();
        }
        finally
        {
            // The copy goes even when a script callback above failed, and the next drag starts clean.
            var move = DragGlobal.tsfMove;
            if (target.cloneType == DragCloneType.Clone && move != null && move != target.tsf && !move.IsDestroyed)
            {
                move.SetActive(false);
                EngineObject.Destroy(move);
            }
            DragGlobal.Reset();
        }
    }

    /// <summary>
    /// The first taking part acceptor whose rectangle holds the screen point; none when there is none, and then
    /// <see cref="DragGlobal.outParent"/> says whether the point is outside the target's holding acceptor.
    /// </summary>
    public static DragAcceptBase? FindAccept(Vector2 screen, Camera? camera)
    {
        var accepts = DragGlobal.accepts;
        for (int i = 0; i < accepts.Count; i++)
        {
            var a = accepts[i];
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue; // switched off mid-drag: no longer a drop zone
            var r = a.m_rect;
            if (r != null && !r.IsDestroyed && r.ContainsScreenPoint(screen, camera)) return a;
        }
        var parent = DragGlobal.parent;
        if (parent != null)
        {
            var r = parent.m_rect;
            DragGlobal.outParent = r == null || !r.ContainsScreenPoint(screen, camera);
        }
        return null;
    }
}
