namespace Engine.Tweening;

/// <summary>
/// A tween of one value reached through a getter and a setter (float, vectors, colours, rotations).
/// The start value is read when the delay has passed, unless set with <see cref="From(T)"/>.
/// </summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T>? _getter;
    readonly Action<T>? _setter;
    readonly Node? _node;
    readonly NodeChannel _channel;
    T _start = default!, _end, _given; // _given: the end as set (an offset when relative)
    T? _fixedFrom;
    bool _hasFrom, _relative, _snap;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = _given = end;
        TweenManager.Add(this);
    }

    /// <summary>A tween of a node property (no delegates); the channel's value type must be <typeparamref name="T"/>.</summary>
    internal Tweener(Node node, NodeChannel channel, T end, float duration) : base(duration)
    {
        if (NodeChannels.TypeOf(channel) != typeof(T)) throw new ArgumentException($"{channel} is not a {typeof(T).Name}", nameof(channel));
        _node = node ?? throw new ArgumentNullException(nameof(node));
        _channel = channel;
        _end = _given = end;
        SetTarget(node);
        TweenManager.Add(this);
    }

    T Read() => _getter != null ? _getter() : NodeChannels.Get<T>(_node!, _channel);

    void Write(T value)
    {
        if (_setter != null) _setter(value);
        else NodeChannels.Set(_node!, _channel, value);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="from"/> instead of the current value.</summary>
    public Tweener<T> From(T from)
    {
        _fixedFrom = from;
        _hasFrom = true;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Rounds every value set to whole numbers.</summary>
    public Tweener<T> SetSnapping(bool snap = true) { _snap = snap; return this; }

    /// <summary>Changes the end value; with <paramref name="restartFromCurrent"/> the tween runs again from the current value.</summary>
    public Tweener<T> ChangeEndValue(T end, bool restartFromCurrent = false)
    {
        _given = end;
        _end = _relative && HasStarted ? TweenMath<T>.Add(_start, end) : end;
        if (restartFromCurrent) Restart();
        return this;
    }

    protected override void Begin()
    {
        _start = _hasFrom ? _fixedFrom! : Read();
        _end = _relative ? TweenMath<T>.Add(_start, _given) : _given;
    }

    protected override void Apply(float eased, int loop)
    {
        T value = TweenMath<T>.Lerp(_start, _end, LoopType == LoopType.Incremental ? eased + loop : eased);
        if (_snap) value = TweenMath<T>.Snap(value);
        Write(value);
    }
}
