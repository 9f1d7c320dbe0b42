using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The canvases' place in the frame: before rendering, root canvases are placed and scaled and every canvas
/// that draws on its own rebuilds what changed. The render system draws them, with the cameras' renderers.
/// </summary>
internal sealed class CanvasSystem : EngineSystem
{
    internal static readonly CanvasSystem Instance = new();
    static readonly List<Canvas> s_canvases = new();
    static readonly List<Canvas> s_drawOrder = new();
    static bool s_canvasesDirty = true;
    static int s_sequence;

    public override int Order => EngineSystems.Canvases;

    /// <summary>The canvases that draw on their own, in drawing order, as of the last update.</summary>
    internal static IReadOnlyList<Canvas> DrawOrder => s_drawOrder;

    internal static void AddCanvas(Canvas c)
    {
        RenderSystem.DrawSources = s_drawOrder; // the render system draws the canvases in one order with the cameras' renderers
        c.Sequence = ++s_sequence;
        s_canvases.Add(c);
        CanvasesChanged();
    }

    internal static void RemoveCanvas(Canvas c)
    {
        s_canvases.Remove(c);
        s_drawOrder.Remove(c);
        c.RenderOrder = -1;
        CanvasesChanged();
    }

    /// <summary>A canvas appeared, went, moved or changed whether it overrides sorting: every draw list is walked again.</summary>
    internal static void CanvasesChanged() => s_canvasesDirty = true;

    /// <summary>The scale factor or reference pixels per unit of a root canvas changed: texts and images measure again.</summary>
    internal static void ScaleChanged()
    {
        for (int i = 0; i < s_drawOrder.Count; i++) s_drawOrder[i].InvalidateAllGeometry();
        s_canvasesDirty = true;
    }

    /// <summary>
    /// Something under <paramref name="node"/> that decides what is drawn (graphics enabled, children added
    /// or reordered, masks, groups) changed: the canvas drawing it, and any drawing on their own below it, walk again.
    /// </summary>
    internal static void HierarchyChanged(Node node)
    {
        RenderRootOf(node)?.MarkOrderDirty();
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (c.OverrideSorting && c.Node.IsDescendantOf(node)) c.MarkOrderDirty();
        }
    }

    internal static void GroupChanged(Node node) => HierarchyChanged(node);

    /// <summary>The canvas whose draw list holds what is drawn at <paramref name="node"/>.</summary>
    internal static Canvas? RenderRootOf(Node node)
    {
        Canvas? top = null;
        for (var n = node; n != null; n = n.Parent)
        {
            var c = n.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (c.OverrideSorting) return c;
            top = c;
        }
        return top;
    }

    public override void BeforeRender() => UpdateAll();

    internal static void UpdateAll()
    {
        if (s_canvasesDirty) RefreshCanvases();
        for (int i = 0; i < s_canvases.Count; i++)
            if (s_canvases[i].CachedIsRoot) s_canvases[i].UpdatePlacement();
        SortDrawOrder();

        // A glyph atlas that grows or clears while texts rebuild makes the texts already built stale: go again.
        for (int pass = 0; pass < 3; pass++)
        {
            int rebuilds = FontUpdateTracker.RebuildCount;
            for (int i = 0; i < s_drawOrder.Count; i++)
            {
                try { s_drawOrder[i].UpdateForRender(); }
                catch (Exception e) { Log.Exception(e, s_drawOrder[i]); }
            }
            if (rebuilds == FontUpdateTracker.RebuildCount) break;
        }
        for (int i = 0; i < s_drawOrder.Count; i++) s_drawOrder[i].RenderOrder = i;
    }

    static void RefreshCanvases()
    {
        s_canvasesDirty = false;
        s_drawOrder.Clear();
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            c.CachedIsRoot = c.IsRootCanvas;
            c.RenderOrder = -1;
            if (c.IsRenderRoot)
            {
                c.MarkOrderDirty();
                s_drawOrder.Add(c);
            }
        }
    }

    // Camera canvases first, by camera depth; then overlays. Within each: sorting order, then outer before
    // nested, then the order they were enabled in. Insertion sort: a handful of canvases, no allocation.
    static void SortDrawOrder()
    {
        for (int i = 1; i < s_drawOrder.Count; i++)
        {
            var c = s_drawOrder[i];
            int j = i - 1;
            while (j >= 0 && Compare(s_drawOrder[j], c) > 0)
            {
                s_drawOrder[j + 1] = s_drawOrder[j];
                j--;
            }
            s_drawOrder[j + 1] = c;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        var ca = a.EventCamera;
        var cb = b.EventCamera;
        int ga = ca == null ? 1 : 0, gb = cb == null ? 1 : 0;
        if (ga != gb) return ga.CompareTo(gb);
        if (ca != null && cb != null && ca.Depth != cb.Depth) return ca.Depth.CompareTo(cb.Depth);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.Node.IsDescendantOf(b.Node)) return 1;
        if (b.Node.IsDescendantOf(a.Node)) return -1;
        return a.Sequence.CompareTo(b.Sequence);
    }


    public override void Reset()
    {
        s_canvases.Clear();
        s_drawOrder.Clear();
        s_canvasesDirty = true;
    }
}
