using System.Numerics;
using Engine.Events;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Raycasts the graphics of the canvas on its node: those drawn by it and by canvases nested below it that
/// have no raycaster of their own (a nested canvas whose raycaster is disabled takes no pointer input). A graphic is hit when it is a raycast target, the point lies in its
/// rectangle, it faces the viewer (unless <see cref="IgnoreReversedGraphics"/> is off), no canvas group above
/// it stops raycasts, and every <see cref="IRaycastFilter"/> on its node and above accepts the point (masks
/// refuse points outside what they show). It sees what the canvas drew last frame, at today's positions.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    [Serialized] bool ignoreReversedGraphics = true;

    Canvas? _canvas;

    public bool IgnoreReversedGraphics { get => ignoreReversedGraphics; set => ignoreReversedGraphics = value; }

    public Canvas? Canvas => _canvas is { IsDestroyed: false } ? _canvas : _canvas = GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var cam = canvas.EventCamera;
        var pos = eventData.Position;
        var ownRoot = CanvasSystem.RenderRootOf(canvas.Node);
        var draw = CanvasSystem.DrawOrder;
        for (int r = 0; r < draw.Count; r++)
        {
            var rc = draw[r];
            if (rc != ownRoot && !rc.Node.IsDescendantOf(canvas.Node)) continue;
            var entries = rc.Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                var g = entries[i];
                if (!g.AcceptsRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (cam == null && !g.OverlayBoundsContain(pos)) continue;
                if (!Hits(g, pos, cam, out var world, out float distance)) continue;
                results.Add(new RaycastResult
                {
                    Node = g.Node,
                    Module = this,
                    Distance = distance,
                    Depth = i,
                    DrawOrder = rc.RenderOrder,
                    SortingOrder = rc.SortingOrder,
                    WorldPosition = world,
                    WorldNormal = -g.Node.Forward,
                    ScreenPosition = pos,
                });
            }
        }
    }

    bool Hits(Graphic g, Vector2 pos, Camera? cam, out Vector3 world, out float distance)
    {
        distance = 0;
        var rect = g.UIRect;
        if (!rect.ScreenPointToWorldPoint(pos, cam, out world)) return false;
        var local = g.Node.InverseTransformPoint(world);
        if (!rect.Rect.Contains(new Vector2(local.X, local.Y))) return false;
        if (ignoreReversedGraphics)
        {
            var view = cam != null ? cam.Node.Forward : Vector3.UnitZ;
            if (Vector3.Dot(view, g.Node.Forward) <= 0) return false;
        }
        if (cam != null)
        {
            distance = Vector3.Dot(world - cam.Node.Position, cam.Node.Forward);
            if (distance < 0) return false; // behind the camera
        }
        return PassesFilters(g.Node, pos, cam);
    }

    // One walk up: canvas groups (until one ignores its parents), raycast filters, and which raycaster owns the graphic.
    bool PassesFilters(Node node, Vector2 pos, Camera? cam)
    {
        bool groupsDone = false, owned = false;
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    // The nearest raycaster owns it; one switched off makes its canvas ignore the pointer.
                    case GraphicRaycaster gr when !owned && gr.Canvas != null:
                        if (gr != this) return false;
                        owned = true;
                        break;
                    case CanvasGroup { IsActiveAndEnabled: true } group when !groupsDone:
                        if (!group.BlocksRaycasts) return false;
                        if (group.IgnoreParentGroups) groupsDone = true;
                        break;
                    case IRaycastFilter filter when comps[i] is not Behaviour { IsActiveAndEnabled: false }:
                        if (!filter.IsRaycastLocationValid(pos, cam)) return false;
                        break;
                }
            }
        }
        return owned;
    }
}
