namespace Engine.UI;

/// <summary>
/// The layout pass. Changes that affect layout mark their layout root (the topmost of the unbroken chain of
/// layout groups above the changed rectangle); once a frame, after LateUpdate and before canvases rebuild
/// their meshes, each marked root is laid out in four steps over its tree: horizontal sizes are calculated
/// children first, horizontal positions and sizes are set parents first (a node's own fitters before its
/// groups), then the same for the vertical axis. Changes made by the pass itself mark nothing.
/// The frame's pass visits only what a change can affect: a mark flags the changed rectangle and the chain
/// above it to its root; sizes are calculated again only along flagged chains, and a group places its children
/// again only when it is flagged or was resized, descending only into children flagged or resized. A rectangle
/// resized by the pass is flagged for the passes still to come (a wrapping text's height follows its width).
/// The result is the same as laying the whole root out again, which <see cref="ForceRebuildLayoutImmediate"/> does.
/// </summary>
[ScriptVisible]
public static class LayoutRebuilder
{
    static readonly List<UIRect> s_pending = new();
    static readonly List<UIRect> s_working = new();
    static readonly Stack<List<Component>> s_lists = new();
    static readonly List<ILayoutCompleteListener> s_listeners = new();
    static readonly LayoutSystem s_system = new();
    static readonly Comparison<UIRect> s_byDepth = static (a, b) => Depth(a).CompareTo(Depth(b));
    static int s_rebuilding;
    static bool s_full;     // this rebuild visits everything
    static UIRect? s_root;  // the root being rebuilt
    static bool s_lastPass; // placing along the vertical axis

    /// <summary>True while a layout runs (marks are ignored then).</summary>
    public static bool IsRebuilding => s_rebuilding > 0;

    /// <summary>Whether some layout waits for the next layout pass.</summary>
    public static bool HasPending => s_pending.Count > 0;

    /// <summary>Asks for the layout that <paramref name="rect"/> takes part in to be laid out in the next layout pass.</summary>
    public static void MarkLayoutForRebuild(UIRect? rect)
    {
        if (rect == null || rect.IsDestroyed || s_rebuilding > 0) return;
        var root = rect;
        while (root.Node.Parent?.GetComponent<UIRect>() is { } parent && HasActive<ILayoutGroup>(parent.Node)) root = parent;
        if (root == rect && !HasActive<ILayoutController>(rect.Node)) return;
        Flag(rect, root);
        if (s_pending.Contains(root)) return;
        s_pending.Add(root);
    }

    /// <summary>Lays out <paramref name="rect"/> and everything it controls below it now.</summary>
    public static void ForceRebuildLayoutImmediate(UIRect rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        Rebuild(rect, full: true);
        NotifyComplete();
    }

    /// <summary>Runs the layout pass now for everything marked (the frame's pass does this before drawing).</summary>
    public static void RebuildPending()
    {
        if (s_pending.Count == 0 || s_rebuilding > 0) return;
        s_working.Clear();
        s_working.AddRange(s_pending);
        s_pending.Clear();
        s_working.Sort(s_byDepth);
        for (int i = 0; i < s_working.Count; i++)
        {
            var r = s_working[i];
            if (r.IsDestroyed || !r.Node.ActiveInHierarchy) continue;
            try { Rebuild(r, full: false); }
            catch (Exception e) { Log.Exception(e, r); }
        }
        s_working.Clear();
        NotifyComplete();
    }

    internal static void AddCompleteListener(ILayoutCompleteListener l)
    {
        if (!s_listeners.Contains(l)) s_listeners.Add(l);
    }

    internal static void RemoveCompleteListener(ILayoutCompleteListener l) => s_listeners.Remove(l);

    /// <summary>A rectangle changed size: the group it sits in lays it out again (unless layout made the change).</summary>
    internal static void OnRectChanged(UIRect rect)
    {
        if (s_rebuilding > 0)
        {
            // In the last pass only the resized one itself: the parent placing it is already past its flag.
            if (s_full) return;
            if (s_lastPass) rect.LayoutFlagged = true;
            else Flag(rect, s_root);
            return;
        }
        if (rect.Node.Parent?.GetComponent<UIRect>() is { } parent && HasActive<ILayoutGroup>(parent.Node)) MarkLayoutForRebuild(rect);
    }

    static void NotifyComplete()
    {
        for (int i = s_listeners.Count - 1; i >= 0; i--)
        {
            if (i >= s_listeners.Count) continue;
            try { s_listeners[i].OnLayoutComplete(); }
            catch (Exception e) { Log.Exception(e, s_listeners[i]); }
        }
    }

    /// <summary>Flags <paramref name="rect"/> and the rectangles above it up to <paramref name="root"/> (or the top).</summary>
    static void Flag(UIRect rect, UIRect? root)
    {
        for (var r = rect; r != null; r = r.Node.Parent?.GetComponent<UIRect>())
        {
            r.LayoutFlagged = true;
            if (r == root) break;
        }
    }

    static void Rebuild(UIRect root, bool full)
    {
        bool outerFull = s_full, outerLast = s_lastPass;
        var outerRoot = s_root;
        s_rebuilding++;
        s_full = full || outerFull;
        s_root = root;
        s_lastPass = false;
        root.LayoutFlagged = true;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            s_lastPass = true;
            Control(root, horizontal: false);
        }
        finally
        {
            s_rebuilding--;
            s_full = outerFull;
            s_lastPass = outerLast;
            s_root = outerRoot;
        }
    }

    // Children first: a parent's sizes come from its children's.
    static void Calculate(UIRect rect, bool horizontal)
    {
        var node = rect.Node;
        if (!node.ActiveInHierarchy || !(s_full || rect.LayoutFlagged)) return;
        var elements = Rent();
        try
        {
            var comps = node.Components;
            bool group = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                if (comps[i] is ILayoutElement) elements.Add(comps[i]);
                if (comps[i] is ILayoutGroup) group = true;
            }
            if (elements.Count == 0 && !group) return;
            for (int i = 0; i < node.ChildCount; i++)
                if (node.GetChild(i).GetComponent<UIRect>() is { } child) Calculate(child, horizontal);
            for (int i = 0; i < elements.Count; i++)
            {
                var e = (ILayoutElement)elements[i];
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
        }
        finally { Return(elements); }
    }

    // Parents first: a group sets its children's sizes before the children lay out their own children.
    static void Control(UIRect rect, bool horizontal)
    {
        var node = rect.Node;
        if (!(s_full || rect.LayoutFlagged)) return;
        if (!horizontal) rect.LayoutFlagged = false; // the last of the four passes
        if (!node.ActiveInHierarchy) return;
        var controllers = Rent();
        try
        {
            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutController && comps[i] is not Behaviour { IsActiveAndEnabled: false }) controllers.Add(comps[i]);
            if (controllers.Count == 0) return;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < controllers.Count; i++)
                {
                    var c = (ILayoutController)controllers[i];
                    if ((c is ILayoutSelfController) != (pass == 0)) continue;
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
            for (int i = 0; i < node.ChildCount; i++)
                if (node.GetChild(i).GetComponent<UIRect>() is { } child) Control(child, horizontal);
        }
        finally { Return(controllers); }
    }

    static bool HasActive<T>(Node node) where T : class
    {
        if (!node.ActiveInHierarchy) return false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        return false;
    }

    static int Depth(UIRect r)
    {
        int d = 0;
        for (var n = r.Node.Parent; n != null; n = n.Parent) d++;
        return d;
    }

    static List<Component> Rent() => s_lists.Count > 0 ? s_lists.Pop() : new List<Component>();

    static void Return(List<Component> list)
    {
        list.Clear();
        s_lists.Push(list);
    }

    static void Reset()
    {
        s_pending.Clear();
        s_working.Clear();
        s_listeners.Clear();
        s_rebuilding = 0;
    }

    internal static EngineSystem System => s_system;

    /// <summary>Before the canvases rebuild meshes.</summary>
    sealed class LayoutSystem : EngineSystem
    {
        public override int Order => EngineSystems.Layout;
        public override void BeforeRender() => RebuildPending();
        public override void Reset() => LayoutRebuilder.Reset();
    }
}
