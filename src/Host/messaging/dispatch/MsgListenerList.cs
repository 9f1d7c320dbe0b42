using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace RavoUnits;

/// <summary>
/// The listeners of one key, reached by delivery in order: a higher <c>order</c> first, equal orders in
/// registration order. Registering and removing cost O(1); a delivery walks the listeners in place, without a copy.
/// </summary>
/// <remarks>
/// New listeners are appended and merged into place before the next delivery; removed ones are only marked and
/// are squeezed out when no delivery is running. So a delivery in progress (on this thread or another) never sees
/// the array rearranged: a listener removed meanwhile is skipped, one added meanwhile is reached from the next
/// delivery on.
/// </remarks>
[ScriptHidden]
public class MsgListenerList<TListener, TMsg, TType>
    where TListener : MsgListener<TMsg>
    where TMsg : Msg<TType>
{
    public TType type = default!;
    public bool m_checkAlive = true;

    readonly object _lock = new();
    readonly Dictionary<Delegate, TListener> _byCallback = new(DelegateComparer.Instance);
    TListener[] _items = [];
    TListener[] _scratch = [];
    ulong[] _keys = [];
    int _count;    // slots in use, removed listeners included
    int _sorted;   // leading slots already in delivery order
    int _removed;  // slots holding a removed listener
    int _walking;  // deliveries in progress: the slots stay where they are until none is
    long _nextSeq;

    public bool checkAlvie { get => m_checkAlive; set => m_checkAlive = value; }

    /// <summary>The listeners that would be reached now.</summary>
    public int Count
    {
        get { lock (_lock) return _count - _removed; }
    }

    /// <summary>Adds the listener; false (and nothing changes) when its callback is registered already.</summary>
    public bool AddListener(TListener listener)
    {
        var cb = listener.CallbackDelegate ?? throw new ArgumentException("the listener has no callback", nameof(listener));
        lock (_lock)
        {
            if (listener.m_removed && _removed > 0)
            {
                // The same object may still sit in its old slot, which would then come alive again.
                if (_walking > 0) throw new InvalidOperationException("a listener removed during a delivery can be added again once the delivery is over");
                Tidy();
            }
            if (!_byCallback.TryAdd(cb, listener)) return false;
            if (listener.GetType() != typeof(TListener)) _subclassed = true;
            listener.m_removed = false;
            listener.m_seq = _nextSeq++;
            if (_count == _items.Length)
            {
                // A delivery in progress keeps walking the old array, which stays as it was.
                var grown = new TListener[Math.Max(8, _count * 2)];
                Array.Copy(_items, grown, _count);
                _items = grown;
            }
            _items[_count++] = listener;
            if (_sorted == _count - 1 && (_sorted == 0 || _items[_sorted - 1].order >= listener.order)) _sorted++;
            return true;
        }
    }

    /// <summary>The listener whose callback equals <paramref name="callback"/>, or null.</summary>
    public TListener? Find(Delegate callback)
    {
        lock (_lock) return _byCallback.GetValueOrDefault(callback);
    }

    /// <summary>Removes the listener; false when it is not (or no longer) in this list.</summary>
    public bool Remove(TListener listener)
    {
        lock (_lock)
        {
            var cb = listener.CallbackDelegate;
            if (cb == null || !_byCallback.TryGetValue(cb, out var held) || held != listener) return false;
            MarkRemoved(listener);
            if (_walking == 0 && _removed * 2 > _count) Tidy();
            return true;
        }
    }

    public bool Remove(Delegate callback)
    {
        var l = Find(callback);
        return l != null && Remove(l);
    }

    public void Clear() => RemoveAll(static _ => true);

    public void RemoveAll(Predicate<TListener> match)
    {
        lock (_lock)
        {
            for (int i = 0; i < _count; i++)
            {
                var l = _items[i];
                if (!l.m_removed && match(l)) MarkRemoved(l);
            }
            if (_walking == 0) Tidy();
        }
    }

    void MarkRemoved(TListener listener)
    {
        _byCallback.Remove(listener.CallbackDelegate!);
        listener.m_removed = true;
        _removed++;
    }

    /// <summary>
    /// Delivers to the listeners in order until one sets <c>used</c>; returns how many were called. Listeners
    /// (and other threads) may add and remove listeners of this key meanwhile.
    /// </summary>
    public int Invoke(TMsg msg)
    {
        msg.used = false;
        TListener[] items;
        int n;
        lock (_lock)
        {
            if (_walking == 0) Tidy();
            items = _items;
            n = _sorted;
            if (n == 0) return 0;
            _walking++;
        }
        var walk = new Walk { at = 0 };
        bool direct = s_baseHooks && !_subclassed;
        try
        {
            // The walk itself has no exception handler, which keeps its loop lean; a listener that throws is
            // logged here and the walk resumes after it.
            while (true)
            {
                try
                {
                    Deliver(msg, items, n, direct, ref walk);
                    return walk.called;
                }
                catch (Exception e)
                {
                    Log.Error(e + items[walk.at].ToString());
                    if (msg.used) return walk.called;
                    walk.at++;
                }
            }
        }
        finally
        {
            lock (_lock) _walking--;
        }
    }

    struct Walk
    {
        public int at, called;
    }

    // With direct set the three hooks run in their base forms, inline: a virtual call through a shared generic
    // type costs more than the listener's own call.
    void Deliver(TMsg msg, TListener[] items, int n, bool direct, ref Walk walk)
    {
        bool grouped = !string.IsNullOrEmpty(msg.group);
        bool checkAlive = m_checkAlive;
        int called = walk.called;
        for (int i = walk.at; i < n; i++)
        {
            var l = items[i];
            if (l.m_removed) continue;
            walk.at = i;
            if (checkAlive && !(direct ? l.checkAlive == null || l.checkAlive() : l.IsALive()))
            {
                Remove(l);
                continue;
            }
            if (grouped && msg.group != l.group) continue;
            if (!direct && !l.CanInvokeFilter(msg)) continue;
            if (l.count >= 0)
            {
                if (l.count > 0) l.count--;
                if (l.count == 0 && !Remove(l)) continue; // a run-limited listener another caller used up
            }
            walk.called = ++called;
            if (!direct) l.Invoke(msg);
            else if (l.m_needParam) l.m_callback2?.Invoke(msg);
            else l.m_callback1?.Invoke();
            if (msg.used) return;
        }
    }

    // Whether TListener keeps the base forms of the three hooks, so that the walk may run them inline.
    static readonly bool s_baseHooks = IsBase(nameof(MsgListener<TMsg>.IsALive)) && IsBase(nameof(MsgListener<TMsg>.CanInvokeFilter)) && IsBase(nameof(MsgListener<TMsg>.Invoke));
    bool _subclassed; // a listener of a type derived from TListener was added

    static bool IsBase(string method) =>
        typeof(TListener).GetMethod(method, BindingFlags.Public | BindingFlags.Instance)!.DeclaringType == typeof(MsgListener<TMsg>);

    /// <summary>Removes, with a log line each, the listeners whose alive test fails.</summary>
    public void Check()
    {
        lock (_lock)
        {
            if (_walking == 0) Tidy();
            for (int i = 0; i < _count; i++)
            {
                var l = _items[i];
                if (l.m_removed || l.IsALive()) continue;
                Log.Info("事件[" + type + "] [" + l + "]侦听通过check检测移除");
                MarkRemoved(l);
            }
            if (_walking == 0) Tidy();
        }
    }

    /// <summary>Squeezes out removed listeners and merges the appended ones into place; only with no delivery running.</summary>
    void Tidy()
    {
        if (_removed > 0)
        {
            int kept = 0, keptSorted = 0;
            for (int i = 0; i < _count; i++)
            {
                var l = _items[i];
                if (l.m_removed) continue;
                if (i < _sorted) keptSorted++;
                _items[kept++] = l;
            }
            Array.Clear(_items, kept, _count - kept);
            _count = kept;
            _sorted = keptSorted;
            _removed = 0;
        }
        int tail = _count - _sorted;
        if (tail == 0) return;
        if (_scratch.Length < tail)
        {
            _scratch = new TListener[Math.Max(tail, _scratch.Length * 2)];
            _keys = new ulong[_scratch.Length];
        }
        // The appended run is in registration order, so (order descending, position) sorts it stably, and a
        // sort on plain numbers is several times quicker than one through a comparer.
        for (int i = 0; i < tail; i++)
        {
            uint descending = ~((uint)_items[_sorted + i].order ^ 0x8000_0000u);
            _keys[i] = ((ulong)descending << 32) | (uint)i;
        }
        Array.Copy(_items, _sorted, _scratch, 0, tail);
        Array.Sort(_keys, _scratch, 0, tail);
        // Merge from the back; on equal orders the older (sorted) listener stays first.
        int a = _sorted - 1, b = tail - 1, to = _count - 1;
        while (b >= 0)
            _items[to--] = a >= 0 && DeliveryOrder.Before(_scratch[b], _items[a]) ? _items[a--] : _scratch[b--];
        Array.Clear(_scratch, 0, tail);
        _sorted = _count;
    }

    public override string ToString()
    {
        lock (_lock)
        {
            if (_walking == 0) Tidy();
            var lines = new List<string>();
            for (int i = 0; i < _count; i++)
                if (!_items[i].m_removed) lines.Add(" ------ " + _items[i]);
            return "Type:" + type + "\n" + string.Join("\n", lines);
        }
    }

    static class DeliveryOrder
    {
        public static bool Before(TListener a, TListener b) => a.order > b.order || (a.order == b.order && a.m_seq < b.m_seq);
    }

    /// <summary>Delegates equal as <see cref="Delegate.Equals(object)"/> says; hashed by target and method, so many
    /// lambdas of one class (one shared target) or static methods do not all land in one bucket.</summary>
    sealed class DelegateComparer : IEqualityComparer<Delegate>
    {
        public static readonly DelegateComparer Instance = new();

        public bool Equals(Delegate? a, Delegate? b) => ReferenceEquals(a, b) || (a is not null && a.Equals(b));

        public int GetHashCode(Delegate d) => HashCode.Combine(d.Target is { } t ? RuntimeHelpers.GetHashCode(t) : 0, d.Method);
    }
}
