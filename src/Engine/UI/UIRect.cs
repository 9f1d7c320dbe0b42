using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The layout rectangle of a UI node, placed in its parent's rectangle by anchors (fractions of the parent's
/// size), a pivot (fraction of its own size), a size delta (its size beyond the anchors' span) and an
/// anchored position (the pivot's offset from the anchors' reference point). It drives the node's local x and
/// y; the node's local z is the third coordinate of <see cref="AnchoredPosition3D"/>. Everything is in the
/// parent's local units, y-up. Changes apply at once and reach the child rectangles.
/// </summary>
[ScriptVisible]
public sealed class UIRect : Component
{
    [Serialized] Vector2 anchorMin = new(0.5f, 0.5f);
    [Serialized] Vector2 anchorMax = new(0.5f, 0.5f);
    [Serialized] Vector2 pivot = new(0.5f, 0.5f);
    [Serialized] Vector2 sizeDelta = new(100f, 100f);
    [Serialized] Vector2 anchoredPosition;

    bool _applied;
    bool _driven;          // a root canvas sets size and placement itself
    Vector2 _reference;    // the anchors' reference point in the parent, where the pivot sits at anchored position zero
    Rect _rect;

    /// <summary>Grows whenever <see cref="Rect"/> changes (size or pivot).</summary>
    internal uint Version { get; private set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin == value) return; var ap = AnchoredPosition; anchorMin = value; Apply(ap); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax == value) return; var ap = AnchoredPosition; anchorMax = value; Apply(ap); }
    }

    /// <summary>Changing the pivot keeps the anchored position: the rectangle moves around the pivot.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot == value) return; var ap = AnchoredPosition; pivot = value; Apply(ap); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta == value) return; var ap = AnchoredPosition; sizeDelta = value; Apply(ap); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point (read from the node's local position).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureApplied();
            if (_driven) return anchoredPosition;
            var lp = Node.LocalPosition;
            return new Vector2(lp.X, lp.Y) - _reference;
        }
        set
        {
            EnsureApplied();
            anchoredPosition = value;
            if (_driven) return;
            var z = Node.LocalPosition.Z;
            Node.LocalPosition = new Vector3(_reference + value, z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var ap = AnchoredPosition; return new Vector3(ap, Node.LocalPosition.Z); }
        set
        {
            EnsureApplied();
            anchoredPosition = new Vector2(value.X, value.Y);
            if (_driven) return;
            Node.LocalPosition = new Vector3(_reference + anchoredPosition, value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            var ap = AnchoredPosition + d * (Vector2.One - pivot);
            sizeDelta -= d;
            Apply(ap);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            var ap = AnchoredPosition + d * pivot;
            sizeDelta += d;
            Apply(ap);
        }
    }

    /// <summary>The rectangle in the node's own local space: its origin is the pivot.</summary>
    public Rect Rect
    {
        get { EnsureApplied(); return _rect; }
    }

    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Size => Rect.size;

    /// <summary>Sets the size along one axis, keeping the anchors (changes the size delta).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var d = sizeDelta;
        int i = (int)axis;
        if (i == 0) d.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> from it with <paramref name="size"/>.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool vertical = edge is RectEdge.Top or RectEdge.Bottom;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var amin = anchorMin; var amax = anchorMax; var sd = sizeDelta; var ap = AnchoredPosition;
        float pv = vertical ? pivot.Y : pivot.X;
        float pos = end ? -inset - size * (1 - pv) : inset + size * pv;
        if (vertical) { amin.Y = amax.Y = anchor; sd.Y = size; ap.Y = pos; }
        else { amin.X = amax.X = anchor; sd.X = size; ap.X = pos; }
        anchorMin = amin; anchorMax = amax; sizeDelta = sd;
        Apply(ap);
    }

    /// <summary>Corners in local space, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCorners)
    {
        if (fourCorners == null || fourCorners.Length < 4) throw new ArgumentException("needs an array of four", nameof(fourCorners));
        var r = Rect;
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        GetLocalCorners(fourCorners);
        var m = Node.LocalToWorld;
        for (int i = 0; i < 4; i++) fourCorners[i] = Vector3.Transform(fourCorners[i], m);
    }

    /// <summary>
    /// Where the line of sight through a screen point meets this rectangle's plane, in world space. A null
    /// camera means a screen-space overlay (world units are screen pixels).
    /// </summary>
    public bool ScreenPointToWorldPoint(Vector2 screen, Camera? camera, out Vector3 world)
    {
        var ray = camera != null
            ? camera.ScreenPointToRay(screen)
            : new Ray(new Vector3(screen, -1e6f), Vector3.UnitZ);
        if (ray.IntersectPlane(Node.Position, Node.Forward, out float d))
        {
            world = ray.GetPoint(d);
            return true;
        }
        world = default;
        return false;
    }

    /// <summary>A screen point as a point of this rectangle's local space (origin at the pivot).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, Camera? camera, out Vector2 local)
    {
        if (ScreenPointToWorldPoint(screen, camera, out var world))
        {
            var p = Node.InverseTransformPoint(world);
            local = new Vector2(p.X, p.Y);
            return true;
        }
        local = default;
        return false;
    }

    /// <summary>True when the screen point falls inside the rectangle (edges at the minimum included).</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && Rect.Contains(local);

    /// <summary>A world point on the screen, through <paramref name="camera"/> (null: overlay, world is screen pixels).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // ---- layout ----

    /// <summary>Something at or below this rectangle changed since its layout root was last laid out.</summary>
    internal bool LayoutFlagged;

    /// <summary>A root canvas sizes its rectangle and places its node itself.</summary>
    internal void DriveAsCanvas(Vector2 size)
    {
        if (_driven && _applied && sizeDelta == size && pivot == new Vector2(0.5f, 0.5f)) return;
        _driven = true;
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        Apply(Vector2.Zero);
    }

    internal void StopDriving()
    {
        if (!_driven) return;
        _driven = false;
        Apply(anchoredPosition);
    }

    internal bool IsDriven => _driven;

    void EnsureApplied()
    {
        if (!_applied) Apply(anchoredPosition);
    }

    Vector2 ParentSize()
    {
        var p = ParentRect();
        return p == null ? Vector2.Zero : p.Rect.size;
    }

    UIRect? ParentRect() => Node.Parent?.GetComponent<UIRect>();

    void Apply(Vector2 ap)
    {
        _applied = true;
        var old = _rect;
        Vector2 size;
        if (_driven)
        {
            size = sizeDelta;
            _reference = Vector2.Zero;
            anchoredPosition = ap;
        }
        else
        {
            var parent = ParentRect();
            var pr = parent?.Rect ?? default;
            var span = pr.size * (anchorMax - anchorMin);
            var amin = pr.min + pr.size * anchorMin;
            size = span + sizeDelta;
            _reference = amin + span * pivot;
            anchoredPosition = ap;
            var z = Node.LocalPosition.Z;
            Node.LocalPosition = new Vector3(_reference + ap, z);
        }
        _rect = new Rect(-pivot * size, size);
        if (_rect != old) RectChanged();
    }

    void RectChanged()
    {
        Version++;
        var comps = Node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectChangeListener l)
            {
                try { l.OnRectChanged(); }
                catch (Exception e) { Log.Exception(e, comps[i]); }
            }
        for (int i = 0; i < Node.ChildCount; i++)
            Node.GetChild(i).GetComponent<UIRect>()?.ParentRectChanged();
        LayoutRebuilder.OnRectChanged(this);
    }

    void ParentRectChanged()
    {
        if (!_applied) return; // applies from its stored values when first used
        Apply(AnchoredPosition);
    }

    internal override void OnNodeActivated()
    {
        EnsureApplied();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    internal override void OnNodeDeactivated() => LayoutRebuilder.MarkLayoutForRebuild(this);

    /// <summary>Keeps the node's local position when the parent changes; the anchored position follows from it.</summary>
    protected override void OnParentChanged()
    {
        if (!_applied || _driven) return;
        var lp = Node.LocalPosition;
        var oldSize = _rect.size;
        var parent = ParentRect();
        var pr = parent?.Rect ?? default;
        var span = pr.size * (anchorMax - anchorMin);
        _reference = pr.min + pr.size * anchorMin + span * pivot;
        anchoredPosition = new Vector2(lp.X, lp.Y) - _reference;
        var size = span + sizeDelta;
        if (size != oldSize) Apply(anchoredPosition);
        CanvasSystem.HierarchyChanged(Node);
    }

    protected override void OnChildrenChanged() => CanvasSystem.HierarchyChanged(Node);

    internal override void OnBeforeStore()
    {
        if (_applied && !_driven) anchoredPosition = AnchoredPosition;
    }
}
