/*
 * Turns the graphics under a canvas into batches of vertices and indices and issues them to the
 * backend. UpdateForRender must run before Draw: it walks the node tree when the order is dirty,
 * refreshes the clip rectangles, rebuilds and projects graphics, then composes the draw list.
 * Compose redoes the whole list, while ComposeChanged patches the graphics projected this frame
 * and falls back to Compose when the list's shape changes. Both rely on two numberings: an entry
 * is a position in hierarchy order, an item is a position among the graphics actually drawn.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

// The draw list of a canvas that draws on its own (a root, or nested with override sorting).
public sealed partial class Canvas
{
    /// <summary>
    /// A mask rectangle and its clip in screen space. Parent is the index of the enclosing clip in
    /// _clips, or -1 for none; the two versions record the state from which Screen was computed.
    /// </summary>
    struct ClipState
    {
        public UIRect Rect;
        public Vector4 Padding;
        public int Parent;
        public uint RectVersion, TransformVersion;
        public Rect Screen;
    }

    /// <summary>
    /// A run of neighbouring items drawn in one call. Key is an index into _keys, and the starts
    /// are positions in the shared buffers.
    /// </summary>
    struct Batch
    {
        public int VertexStart, VertexCount, IndexStart, IndexCount, Key;
    }

    /// <summary>
    /// What graphics must have in common to share a draw call. The clip rectangle counts only when
    /// HasClip is set.
    /// </summary>
    readonly struct BatchKey(Texture? texture, Material material, bool hasClip, Rect clip)
    {
        public readonly Texture? Texture = texture;
        public readonly Material Material = material;
        public readonly bool HasClip = hasClip;
        public readonly Rect Clip = clip;

        public bool Same(in BatchKey o) => Texture == o.Texture && Material == o.Material && HasClip == o.HasClip && (!HasClip || Clip == o.Clip);
    }

    sealed class BatchKeyComparer : IEqualityComparer<BatchKey>
    {
        public static readonly BatchKeyComparer Instance = new();
        public bool Equals(BatchKey a, BatchKey b) => a.Same(b);
        /// <summary>
        /// Leaves the clip out when there is none, as Same does; otherwise two equal keys could
        /// hash differently and the dictionary would miss one.
        /// </summary>
        public int GetHashCode(BatchKey k) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(k.Texture), RuntimeHelpers.GetHashCode(k.Material), k.HasClip, k.HasClip ? k.Clip : default);
    }

    // Where a sorted item's vertices and indices sit in the buffers.
    struct Slot
    {
        /// <summary>
        /// BaseIndex is what was added to the mesh's own indices, kept so that ComposeChanged can
        /// write them again without a full Emit.
        /// </summary>
        public int VertexStart, VertexCount, IndexStart, IndexCount, BaseIndex;
    }

    readonly List<Graphic> _entries = new();
    readonly List<ClipState> _clips = new();
    readonly List<Node> _ancestors = new();
    readonly List<Batch> _batches = new();
    readonly List<BatchKey> _keys = new();
    readonly Dictionary<BatchKey, int> _keyIds = new(BatchKeyComparer.Instance);
    /// <summary>
    /// Entry indices of the graphics projected in the current UpdateForRender; empty outside it.
    /// </summary>
    readonly List<int> _changed = new();
    readonly BatchSorter _sorter = new();
    DrawVertex[] _vertices = new DrawVertex[256];
    int[] _indices = new int[384];
    Rect[] _itemBounds = [];
    int[] _itemKeys = [];
    /// <summary>
    /// From item to entry; _entryItem is the reverse and holds -1 for an entry that isn't drawn.
    /// </summary>
    int[] _itemEntry = [];
    int[] _entryItem = [];
    Slot[] _slots = [];
    bool _orderDirty = true;
    bool _batchesDirty = true;
    bool _clipsValid;
    ScreenProjection _projection;
    /// <summary>
    /// Raised with each change of _projection, so that graphics projected under an older number are
    /// projected again.
    /// </summary>
    int _projectionSerial = 1;

    /// <summary>Draw calls this canvas issued last frame (nested canvases drawn in place included).</summary>
    public int BatchCount => _batches.Count;

    /// <summary>Whether graphics that do not overlap may be drawn out of hierarchy order to share draw calls (on by default).</summary>
    public bool ReorderBatches
    {
        get => _reorder;
        set { if (_reorder == value) return; _reorder = value; _batchesDirty = true; }
    }

    bool _reorder = true;

    /// <summary>The graphics this canvas draws, in hierarchy order, as of its last rebuild.</summary>
    internal List<Graphic> Entries => _entries;

    /// <summary>
    /// Takes effect at the next UpdateForRender, where Walk also forces a full Compose.
    /// </summary>
    internal void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Times the whole draw list was composed again (tests: edits that keep the list's shape must not).</summary>
    internal int FullComposeCount { get; private set; }

    internal void MarkBatchesDirty() => _batchesDirty = true;

    internal void InvalidateAllGeometry()
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i].OnCanvasScaleChanged();
    }

    /// <summary>
    /// Reads the mode and camera from the root, so a nested canvas projects as its root does. A
    /// missing or inactive camera falls back to the overlay projection.
    /// </summary>
    ScreenProjection ComputeProjection()
    {
        var root = RootCanvas;
        var cam = root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is { IsActiveAndEnabled: true } c ? c : null;
        return cam == null ? ScreenProjection.Overlay : ScreenProjection.For(cam);
    }

    /// <summary>Before drawing: walk the tree if it changed, rebuild dirty graphics, re-project moved ones, re-batch if needed.</summary>
    internal void UpdateForRender()
    {
        _changed.Clear();
        var proj = ComputeProjection();
        if (proj != _projection)
        {
            _projection = proj;
            _projectionSerial++;
            // Clip rectangles are stored in screen space, so a new projection makes them out of
            // date even if nothing moved.
            _clipsValid = false;
        }
        // The order counts: Walk rebuilds the clip list that UpdateClips measures, and composing
        // below needs the measured clips.
        if (_orderDirty) Walk();
        UpdateClips();

        for (int i = 0; i < _entries.Count; i++)
        {
            var g = _entries[i];
            // The walk that drops it comes with the next UpdateForRender; until then Classify
            // rejects it.
            if (g.IsDestroyed) { _orderDirty = true; continue; }
            if (g.IsVerticesDirty) g.RebuildMesh();
            if (g.IsMaterialDirty)
            {
                g.ClearMaterialDirty();
                _batchesDirty = true;
            }
            if (g.NeedsProjection(_projectionSerial))
            {
                g.Project(_projection, _projectionSerial);
                _changed.Add(i);
            }
        }
        // A full compose covers the changed graphics too, so the partial one runs only when
        // nothing else is dirty.
        if (_batchesDirty) Compose();
        else if (_changed.Count > 0) ComposeChanged();
        _changed.Clear();
    }

    void Walk()
    {
        _orderDirty = false;
        // The item tables and slots refer to positions in the old entry list, so they can't be
        // patched after a walk.
        _batchesDirty = true;
        _clipsValid = false;
        _entries.Clear();
        _clips.Clear();
        float alpha = 1f;
        int clip = -1;
        if (!CachedIsRoot)
        {
            // Drawn on its own but still inside the groups and masks above it.
            _ancestors.Clear();
            for (var n = Node.Parent; n != null; n = n.Parent) _ancestors.Add(n);
            // The list was gathered from the parent upwards, so it is read backwards: outer groups
            // and masks must apply before inner ones.
            for (int i = _ancestors.Count - 1; i >= 0; i--) ApplyNodeState(_ancestors[i], ref alpha, ref clip, out _);
        }
        WalkNode(Node, alpha, clip, self: true);
    }

    /// <summary>
    /// Updates the alpha and clip passed down the tree. With a parent alpha of 0.5, a group of 0.5
    /// gives 0.25, or 0.5 if it ignores its parent groups. A mask adds a clip whose parent is the
    /// current one, and the innermost clip stays in force.
    /// </summary>
    void ApplyNodeState(Node n, ref float alpha, ref int clip, out Mask? mask)
    {
        mask = null;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask { IsActiveAndEnabled: true } rm when n.GetComponent<UIRect>() is UIRect r:
                    clip = AddClip(r, rm.Padding, clip);
                    break;
                case Mask { IsActiveAndEnabled: true } m when n.GetComponent<UIRect>() is UIRect r:
                    clip = AddClip(r, Vector4.Zero, clip);
                    mask = m;
                    break;
            }
        }
    }

    /// <summary>
    /// The parent is in the list before its child, so its index is lower; UpdateClips depends on
    /// that order.
    /// </summary>
    int AddClip(UIRect rect, Vector4 padding, int parent)
    {
        _clips.Add(new ClipState { Rect = rect, Padding = padding, Parent = parent });
        return _clips.Count - 1;
    }

    /// <summary>
    /// Alpha and clip are passed by value, so what a node changes reaches its descendants but not
    /// its siblings. The self flag lets the canvas's own node pass the test that stops at nested
    /// canvases.
    /// </summary>
    void WalkNode(Node n, float alpha, int clip, bool self)
    {
        if (!n.ActiveInHierarchy) return;
        var comps = n.Components;
        if (!self)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { IsActiveAndEnabled: true, overrideSorting: true }) return; // draws on its own

        ApplyNodeState(n, ref alpha, ref clip, out var mask);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
            // A hidden mask drops the graphics on its own node, yet its clip still holds for the
            // children.
            if (mask != null && !mask.ShowMaskGraphic) continue;
            g.AttachToCanvas(this, alpha, clip);
            _entries.Add(g);
        }
        for (int i = 0; i < n.ChildCount; i++) WalkNode(n.GetChild(i), alpha, clip, self: false);
    }

    /// <summary>
    /// Measures the clips again when a rectangle, a transform or the projection changed. One stale
    /// clip causes all to be recomputed, since children are cut by their parents.
    /// </summary>
    void UpdateClips()
    {
        if (_clips.Count == 0) return;
        bool stale = !_clipsValid;
        for (int i = 0; i < _clips.Count && !stale; i++)
        {
            var c = _clips[i];
            stale = c.Rect.IsDestroyed || c.Rect.Version != c.RectVersion || c.Rect.Node.TransformVersion != c.TransformVersion;
        }
        if (!stale) return;
        _clipsValid = true;
        for (int i = 0; i < _clips.Count; i++)
        {
            var c = _clips[i];
            if (c.Rect.IsDestroyed) { _orderDirty = true; continue; }
            var r = c.Rect.Rect;
            // Padding moves the edges inward in the order xMin, yMin, xMax, yMax: a span from 0 to
            // 100 with X = 10 and Z = 20 becomes 10 to 80.
            var local = Rect.MinMax(r.xMin + c.Padding.X, r.yMin + c.Padding.Y, r.xMax - c.Padding.Z, r.yMax - c.Padding.W);
            var m = c.Rect.Node.LocalToWorld;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                // As k runs from 0 to 3 this goes round the corners. The clip is the upright box
                // around their projections, so a rotated mask clips to its bounding box.
                var p = new Vector3(k < 2 ? local.xMin : local.xMax, k == 0 || k == 3 ? local.yMin : local.yMax, 0);
                var s = _projection.Project(Vector3.Transform(p, m));
                x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
            }
            var screen = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
            // The parent has a lower index, so its Screen is already up to date in this pass.
            if (c.Parent >= 0) screen = Rect.Intersect(screen, _clips[c.Parent].Screen);
            // The clip is part of the batch key, so a moved clip requires new keys and a full
            // compose.
            if (screen != c.Screen) _batchesDirty = true;
            c.Screen = screen;
            c.RectVersion = c.Rect.Version;
            c.TransformVersion = c.Rect.Node.TransformVersion;
            // ClipState is a struct and c is a copy, so the changes must be stored back.
            _clips[i] = c;
        }
    }

    /// <summary>The clip rectangle (screen pixels) of a clip index, for tests and raycasts.</summary>
    internal bool TryGetClip(int index, out Rect screen)
    {
        // The cast turns -1, meaning no clip, into a huge number, so one comparison rejects both
        // negative and too large indices.
        if ((uint)index < (uint)_clips.Count) { screen = _clips[index].Screen; return true; }
        screen = default;
        return false;
    }

    // Full: every drawn graphic is classified, keyed, sorted and copied again.
    void Compose()
    {
        FullComposeCount++;
        _batchesDirty = false;
        // Key ids are valid for one full compose; clearing them also drops textures and materials
        // no longer drawn.
        _keys.Clear();
        _keyIds.Clear();
        int n = _entries.Count;
        Grow(ref _itemBounds, n); Grow(ref _itemKeys, n); Grow(ref _itemEntry, n); Grow(ref _entryItem, n);

        int items = 0;
        for (int i = 0; i < n; i++)
        {
            var g = _entries[i];
            // Depth ends as the position in hierarchy order, or stays -1 for a graphic that isn't
            // drawn.
            g.Depth = -1;
            _entryItem[i] = -1;
            if (!Classify(g, out var bounds, out var key)) continue;
            g.Depth = i;
            _itemBounds[items] = bounds;
            _itemKeys[items] = KeyOf(key);
            _itemEntry[items] = i;
            _entryItem[i] = items;
            items++;
        }
        _sorter.Sort(_itemBounds.AsSpan(0, items), _itemKeys.AsSpan(0, items), _reorder);
        Emit();
    }

    // Only the graphics re-projected this frame. Those that keep their key and their vertex and index counts
    // are re-sorted one by one and, while the drawing order stays, copied in place; anything else composes all.
    void ComposeChanged()
    {
        int items = _sorter.Count;
        // Past this many changes a full compose is used: the limit is 16 for 80 items and 50 for
        // 400.
        if (_changed.Count > Math.Max(16, items / 8)) { Compose(); return; }
        bool reordered = false;
        for (int c = 0; c < _changed.Count; c++)
        {
            int e = _changed[c];
            var g = _entries[e];
            int item = _entryItem[e];
            bool drawn = Classify(g, out var bounds, out var key);
            // Compares drawn with whether the entry had an item. A graphic that appeared or
            // vanished changes the item numbering, so patching is impossible.
            if (drawn != item >= 0) { Compose(); return; }
            if (!drawn) continue;
            ref readonly var slot = ref _slots[item];
            // Another key could split or join batches, and another vertex or index count would
            // shift the items that follow.
            if (!_keyIds.TryGetValue(key, out int id) || id != _itemKeys[item]
                || g.ScreenVertexCount != slot.VertexCount || g.MeshIndexCount != slot.IndexCount)
            {
                Compose();
                return;
            }
            reordered |= _sorter.Move(item, bounds);
        }
        if (reordered)
        {
            // Keys and counts still hold, so only the buffers and batches are laid out again, in
            // the sorter's new order.
            Emit();
            return;
        }
        for (int c = 0; c < _changed.Count; c++)
        {
            int item = _entryItem[_changed[c]];
            if (item < 0) continue;
            ref readonly var slot = ref _slots[item];
            var g = _entries[_changed[c]];
            // The counts were checked above, so this overwrites exactly the item's own range in
            // the buffer.
            g.ScreenVertices.CopyTo(_vertices.AsSpan(slot.VertexStart));
            var idx = g.MeshIndices;
            for (int j = 0; j < idx.Length; j++) _indices[slot.IndexStart + j] = idx[j] + slot.BaseIndex;
        }
    }

    /// <summary>Whether <paramref name="g"/> is drawn, with its screen bounds (clipped) and batch key.</summary>
    bool Classify(Graphic g, out Rect bounds, out BatchKey key)
    {
        bounds = default;
        key = default;
        // With no geometry or no inherited alpha nothing would show, so the graphic gets no item
        // and takes no part in batching.
        if (g.IsDestroyed || g.ScreenVertexCount == 0 || g.MeshIndexCount == 0 || g.InheritedAlpha <= 0f) return false;
        bounds = g.ScreenBounds;
        bool hasClip = TryGetClip(g.ClipIndex, out var clip);
        if (hasClip)
        {
            if (!bounds.Overlaps(clip)) return false; // wholly clipped away: not drawn
            bounds = Rect.Intersect(bounds, clip);
        }
        key = new BatchKey(g.MainTexture, g.MaterialForRendering, hasClip, clip);
        return true;
    }

    // The sorted items into batches and the vertex and index buffers, noting where each item landed.
    void Emit()
    {
        // Needs a sorter and item tables that agree with _entries, as Compose leaves them.
        _batches.Clear();
        int items = _sorter.Count;
        Grow(ref _slots, items);
        int vcount = 0, icount = 0;
        for (int k = 0; k < items; k++)
        {
            int item = _sorter.ItemAt(k);
            var g = _entries[_itemEntry[item]];
            int key = _itemKeys[item];
            // Only neighbours in drawing order can merge: keys A, A, B, A make three batches.
            if (_batches.Count == 0 || _batches[^1].Key != key)
                _batches.Add(new Batch { VertexStart = vcount, IndexStart = icount, Key = key });
            var b = _batches[^1];
            var verts = g.ScreenVertices;
            var idx = g.MeshIndices;
            Grow(ref _vertices, vcount + verts.Length);
            Grow(ref _indices, icount + idx.Length);
            verts.CopyTo(_vertices.AsSpan(vcount));
            // Indices count from the start of the batch. If the batch starts at vertex 100 and
            // this item lands at 104, 4 is added and mesh indices 0, 1, 2 become 4, 5, 6.
            int baseIndex = vcount - b.VertexStart;
            for (int j = 0; j < idx.Length; j++) _indices[icount + j] = idx[j] + baseIndex;
            _slots[item] = new Slot { VertexStart = vcount, VertexCount = verts.Length, IndexStart = icount, IndexCount = idx.Length, BaseIndex = baseIndex };
            vcount += verts.Length;
            icount += idx.Length;
            b.VertexCount = vcount - b.VertexStart;
            b.IndexCount = icount - b.IndexStart;
            // Batch is a struct, so the enlarged copy replaces the stored one.
            _batches[^1] = b;
        }
    }

    /// <summary>
    /// Gives equal keys the same id, numbered by first appearance; the id doubles as the key's
    /// index in _keys.
    /// </summary>
    int KeyOf(in BatchKey key)
    {
        if (_keyIds.TryGetValue(key, out int id)) return id;
        _keys.Add(key);
        _keyIds.Add(key, _keys.Count - 1);
        return _keys.Count - 1;
    }

    /// <summary>The batches as drawn (texture, material, clip, vertices, indices), for tests that compare draw lists.</summary>
    internal List<(Texture? Texture, Material Material, Rect? Clip, DrawVertex[] Vertices, int[] Indices)> CaptureBatches()
    {
        // The arrays are copied out of the shared buffers, so a later compose doesn't alter a
        // captured list.
        var list = new List<(Texture?, Material, Rect?, DrawVertex[], int[])>(_batches.Count);
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            var key = _keys[b.Key];
            list.Add((key.Texture, key.Material, key.HasClip ? key.Clip : null,
                _vertices.AsSpan(b.VertexStart, b.VertexCount).ToArray(), _indices.AsSpan(b.IndexStart, b.IndexCount).ToArray()));
        }
        return list;
    }

    void IDrawSource.Draw(IBackend backend) => Draw(backend);

    /// <summary>Issues this canvas's batches.</summary>
    internal void Draw(IBackend backend)
    {
        // Batches go out in the order Emit laid them down, which keeps later items on top of
        // earlier ones.
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            var key = _keys[b.Key];
            var tex = key.Texture?.GetHandle(backend) ?? TextureHandle.None;
            backend.DrawBatch(new DrawBatch
            {
                Vertices = _vertices.AsSpan(b.VertexStart, b.VertexCount),
                Indices = _indices.AsSpan(b.IndexStart, b.IndexCount),
                Texture = tex,
                Shader = key.Material == Material.DefaultUI ? ShaderHandle.Default : backend.GetShader(key.Material.ShaderName),
                Uniforms = key.Material.GetUniforms(backend),
                Blend = key.Material.Blend,
                Clip = key.HasClip ? key.Clip : null,
            });
        }
    }

    /// <summary>
    /// Keeps the contents and at least doubles when it grows: 256 with a need of 300 becomes 512.
    /// It doesn't shrink, so an array may be longer than its used part and callers must keep their
    /// own counts.
    /// </summary>
    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}
