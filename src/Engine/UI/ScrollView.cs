using System.Numerics;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Scrolls a <see cref="Content"/> rectangle inside a <see cref="Viewport"/> (its own rectangle when none),
/// horizontally and/or vertically, by dragging with the left button or finger and by the mouse wheel.
/// Past the edges the content is free, springs back (elastic, taking about <see cref="Elasticity"/> seconds),
/// or stops (clamped). Let go while moving, it carries on and slows by <see cref="DecelerationRate"/> per
/// second (inertia). Scroll bars follow and drive the normalised position, and can hide when not needed.
/// Motion runs in LateUpdate on real (unscaled) time. The drag and scroll handlers are virtual, so a
/// subclass can hand drags to an enclosing scroll view; <see cref="OnBeginDrag"/> also restarts a drag from
/// a stored pointer event.
/// </summary>
[ScriptVisible]
public partial class ScrollView : Behaviour, ILayoutCompleteListener
{
    [Serialized] UIRect? content;
    [Serialized] bool horizontal = true;
    [Serialized] bool vertical = true;
    [Serialized] MovementType movementType = MovementType.Elastic;
    [Serialized] float elasticity = 0.1f;
    [Serialized] bool inertia = true;
    [Serialized] float decelerationRate = 0.135f;
    [Serialized] float scrollSensitivity = 20f;
    [Serialized] UIRect? viewport;

    readonly Vector3[] _corners = new Vector3[4];
    Vector2 _velocity;
    bool _dragging;
    bool _scrolling;
    Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    Vector2 _rawContentSize;
    Vector2 _prevPosition;
    // Dragging time since the content last moved.
    float _sinceMove;
    const float StillSeconds = 0.1f;
    UIRect? _rect;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content, its size or the viewport moved or changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The rectangle that moves; normally a child of the viewport anchored at its top-left.</summary>
    public UIRect? Content { get => content; set => content = value; }

    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }

    /// <summary>Elastic spring-back time in seconds (three times longer after a wheel scroll).</summary>
    public float Elasticity { get => elasticity; set => elasticity = value; }

    public bool Inertia { get => inertia; set => inertia = value; }

    /// <summary>The fraction of its speed moving content keeps after one second.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }

    /// <summary>Content units one wheel step scrolls.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    public UIRect? Viewport { get => viewport; set => viewport = value; }

    /// <summary>The content's velocity in units per second (along the enabled axes).</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    protected UIRect RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<UIRect>() ?? Node.AddComponent<UIRect>();

    /// <summary>The viewport, or this node's rectangle without one.</summary>
    public UIRect ViewRect => viewport is { IsDestroyed: false } v ? v : RectTransform;

    /// <summary>The viewport's rectangle in its own space, as of the last bounds update.</summary>
    protected Rect ViewBounds => _viewBounds;

    /// <summary>The content's box in the viewport's space, grown to at least the viewport's size, as of the last bounds update.</summary>
    protected Rect ContentBounds => _contentBounds;

    /// <summary>Stops the content where it is (inertia and spring-back resume only from a new drag or offset).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- normalised position ----

    /// <summary>0 at the left or bottom, 1 at the right or top, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.width <= _viewBounds.width || Approximately(_contentBounds.width, _viewBounds.width))
                return _viewBounds.xMin > _contentBounds.xMin ? 1 : 0;
            return (_viewBounds.xMin - _contentBounds.xMin) / (_contentBounds.width - _viewBounds.width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.height <= _viewBounds.height || Approximately(_contentBounds.height, _viewBounds.height))
                return _viewBounds.yMin > _contentBounds.yMin ? 1 : 0;
            return (_viewBounds.yMin - _contentBounds.yMin) / (_contentBounds.height - _viewBounds.height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    void SetHorizontalFromBar(float value) => SetNormalizedPosition(value, 0);
    void SetVerticalFromBar(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Moves the content so that the axis's normalised position is <paramref name="value"/>, and stops it on that axis.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height;
        float contentMin = (axis == 0 ? _viewBounds.xMin : _viewBounds.yMin) - value * hidden;
        var pos = content.AnchoredPosition;
        float current = axis == 0 ? pos.X : pos.Y;
        float target = current + contentMin - (axis == 0 ? _contentBounds.xMin : _contentBounds.yMin);
        if (MathF.Abs(current - target) <= 0.01f) return;
        if (axis == 0) pos.X = target; else pos.Y = target;
        content.AnchoredPosition = pos;
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    // ---- bounds ----

    /// <summary>Reads the viewport's and the content's rectangles again (the content's in the viewport's space).</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (content == null || content.IsDestroyed)
        {
            _contentBounds = default;
            _rawContentSize = Vector2.Zero;
            return;
        }
        content.GetWorldCorners(_corners);
        var toView = view.Node.WorldToLocal;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(_corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var size = new Vector2(x1 - x0, y1 - y0);
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        _rawContentSize = size;
        // Content smaller than the viewport counts as viewport-sized, grown about its pivot.
        var excess = _viewBounds.size - size;
        var pivot = content.Pivot;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.height; }
        _contentBounds = new Rect(centre - size * 0.5f, size);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit within the viewport's edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            float min = _contentBounds.xMin + delta.X, max = _contentBounds.xMax + delta.X;
            float maxOffset = _viewBounds.xMax - max, minOffset = _viewBounds.xMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = _contentBounds.yMin + delta.Y, max = _contentBounds.yMax + delta.Y;
            float maxOffset = _viewBounds.yMax - max, minOffset = _viewBounds.yMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>Moves the content (only along the enabled axes).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var now = content.AnchoredPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        if (position == now) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Runs pending layout now, so that bounds read next are current.</summary>
    protected static void EnsureLayoutHasRebuilt()
    {
        if (LayoutRebuilder.HasPending && !LayoutRebuilder.IsRebuilding) LayoutRebuilder.RebuildPending();
    }

    /// <summary>Reads the bounds again and brings the scroll bars up to date at once (after changing the content).</summary>
    public void RebuildLayout()
    {
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdateScrollbarVisibility();
        UpdatePrevData();
    }

    void ILayoutCompleteListener.OnLayoutComplete()
    {
        if (IsActiveAndEnabled) RebuildLayout();
    }

    void UpdatePrevData()
    {
        _prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    // ---- motion ----

    protected override void LateUpdate()
    {
        if (content == null || content.IsDestroyed) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, _scrolling ? elasticity * 3 : elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; }
                else { _velocity.Y = v; position.Y = p; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Input comes in batches: a frame with no pointer move is not yet a pointer standing still (a loaded
            // machine sees whole frames between moves). A move is measured over the time since the last one, and
            // only a pointer still for longer than StillSeconds lets the velocity fall away.
            _sinceMove += dt;
            var moved = content.AnchoredPosition - _prevPosition;
            if (moved != Vector2.Zero)
            {
                _velocity = Vector2.Lerp(_velocity, moved / _sinceMove, Mathf.Clamp01(_sinceMove * 10));
                _sinceMove = 0;
            }
            else if (_sinceMove > StillSeconds) _velocity = Vector2.Lerp(_velocity, Vector2.Zero, Mathf.Clamp01(dt * 10));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>A critically damped spring from <paramref name="current"/> towards <paramref name="target"/> that arrives in about <paramref name="smoothTime"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    protected override void OnEnable()
    {
        LayoutRebuilder.AddCompleteListener(this);
        HookScrollbars();
    }

    protected override void OnDisable()
    {
        LayoutRebuilder.RemoveCompleteListener(this);
        UnhookScrollbars();
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }
}
