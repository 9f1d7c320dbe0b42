/*
 * Delivers pooled messages to the listener list kept for each key. GetMessage fills a message, and
 * Dispatch either invokes the listeners at once through ApplyCommand or queues it through
 * DispatchAsyn, as NeedAsynDispatch decides. Queued messages need OpenAsyn first and then regular
 * OnLoop calls, which count down their delays in AsynLoop. Every delivered message goes back to
 * m_msgCache, so listeners must not keep a reference to it. The locks on the message cache and on
 * list look-up are taken only in asynchronous mode.
 */
using Engine;

namespace RavoUnits;

/// <summary>
/// A typed message dispatcher: listeners by key with owners, groups, run counts, orders and alive tests; messages
/// now, to a group, from a source or after a delay. In asynchronous mode messages from other threads and delayed
/// ones are queued and delivered by the owner's loop step (<see cref="OnLoop"/>).
/// </summary>
[ScriptHidden]
public class EventDispatch<TListener, TMsg, TType>
    where TListener : MsgListener<TMsg>, new()
    where TMsg : Msg<TType>, new()
    where TType : notnull
{
    public bool m_checkAlive = true;
    public int m_maxDispatchCount = -1;
    public bool m_useAsyn;
    public readonly Dictionary<TType, MsgListenerList<TListener, TMsg, TType>> m_dict = new();
    /// <summary>
    /// Spent messages waiting for reuse; PutMessage resets them before they enter.
    /// </summary>
    public readonly List<TMsg> m_msgCache = new();
    public List<TMsg>? m_asynQueue;
    public DateTime m_currentTime;
    readonly Stack<TMsg> _tempList = new();
    long _loopStamp; // on the options' clock

    public virtual bool IsCheckAlive
    {
        get => m_checkAlive;
        set
        {
            // Existing lists are updated here; lists made later copy m_checkAlive in GetListeners.
            m_checkAlive = value;
            lock (m_dict)
                foreach (var l in m_dict.Values) l.m_checkAlive = value;
        }
    }

    public virtual void OpenAsyn()
    {
        var clock = Ravo.HostOptions.Current.Clock;
        m_currentTime = Ravo.HostOptions.Current.LocalNow;
        // Opening again replaces the queue, so messages still waiting in the old one are not
        // delivered.
        m_asynQueue = new List<TMsg>();
        m_useAsyn = true;
        _loopStamp = clock.GetTimestamp();
    }

    public virtual void CloseAsyn()
    {
        // Messages still waiting are dropped without delivery and without returning to the cache.
        m_asynQueue?.Clear();
        m_asynQueue = null;
        m_useAsyn = false;
    }

    /// <summary>One loop step measured by the real time since the previous step (the first since <see cref="OpenAsyn"/>).</summary>
    public virtual void OnLoop()
    {
        var clock = Ravo.HostOptions.Current.Clock;
        long now = clock.GetTimestamp();
        // Before the first OpenAsyn there is no previous step: nothing has elapsed, as the stopped watch said.
        float d = _loopStamp == 0 ? 0 : (float)clock.GetElapsedTime(_loopStamp, now).TotalSeconds;
        _loopStamp = now;
        AsynLoop(d);
    }

    public virtual bool NeedAsynDispatch(TMsg msg) => msg.delay != 0 && !RavoGame.EventManager.IsMainThread;

    public TListener AddListener(TType type, Callback callback, object? owner = null, int runCount = -1, string? group = null, int order = -1, ReturnCallback<bool>? checkAlive = null) =>
        _AddListener(type, callback, owner, runCount, group, order, checkAlive);

    public TListener AddListener(TType type, Callback<TMsg> callback, object? owner = null, int runCount = -1, string? group = null, int order = -1, ReturnCallback<bool>? checkAlive = null) =>
        _AddListener(type, callback, owner, runCount, group, order, checkAlive);

    /// <summary>
    /// Registers a callback once per key. For a repeat it warns and returns the listener already
    /// there, whose owner, count, group and order stay as they were.
    /// </summary>
    public virtual TListener _AddListener(TType type, Delegate callback, object? owner, int runCount, string? group, int order, ReturnCallback<bool>? checkAlive)
    {
        var list = GetListeners(type);
        var existing = Find(list, callback);
        if (existing != null)
        {
            Log.Warning("事件:" + type + "方法(" + callback.Method.Name + ")已经注册过,不能重复注册");
            return existing;
        }
        var l = new TListener { checkAlive = checkAlive, owner = owner, order = order, count = runCount, group = group };
        l.SetCallback(callback);
        // Another thread may have registered the same callback since the look-up: theirs stands.
        return list.AddListener(l) ? l : Find(list, callback) ?? l;
    }

    protected static TListener? Find(MsgListenerList<TListener, TMsg, TType> list, Delegate callback) => list.Find(callback);

    /// <summary>
    /// Creates the list on first request, so the result is never null; dispatching a key nobody
    /// listens to also leaves an empty list behind.
    /// </summary>
    public MsgListenerList<TListener, TMsg, TType> GetListeners(TType type)
    {
        if (m_useAsyn) Monitor.Enter(m_dict);
        try
        {
            if (!m_dict.TryGetValue(type, out var list))
                m_dict[type] = list = new MsgListenerList<TListener, TMsg, TType> { type = type, m_checkAlive = m_checkAlive };
            return list;
        }
        finally { if (m_useAsyn) Monitor.Exit(m_dict); }
    }

    public bool HasListener(TType type) => m_dict.TryGetValue(type, out var l) && l.Count > 0;

    public TListener? GetListener(TType type, Callback callback) => m_dict.TryGetValue(type, out var l) ? Find(l, callback) : null;
    public TListener? GetListener(TType type, Callback<TMsg> callback) => m_dict.TryGetValue(type, out var l) ? Find(l, callback) : null;

    public void RemoveListener(TType type, Delegate callback)
    {
        if (m_dict.TryGetValue(type, out var list)) list.Remove(callback);
    }

    public void RemoveListener(TType type)
    {
        // Empties the list but keeps it in m_dict for later registrations.
        if (m_dict.TryGetValue(type, out var list)) list.Clear();
    }

    public void RemoveByGroup(string group) => RemoveWhere(l => l.group == group);

    /// <summary>
    /// Owners are compared with Equals, so a type that overrides it, such as string, matches by
    /// value and not by identity.
    /// </summary>
    public void RemoveByOwner(object owner) => RemoveWhere(l => Equals(l.owner, owner));

    void RemoveWhere(Predicate<TListener> match)
    {
        lock (m_dict)
            foreach (var list in m_dict.Values)
                list.RemoveAll(match);
    }

    public void CheckAlive()
    {
        lock (m_dict)
            foreach (var list in m_dict.Values) list.Check();
    }

    public void Dispatch(TType type, params object?[]? args) => Dispatch(GetMessage(type, 0, null, null, args));
    public void DispatchGroup(TType type, string group, params object?[]? args) => Dispatch(GetMessage(type, 0, null, group, args));
    public void DispatchDelay(TType type, float delay, params object?[]? args) => Dispatch(GetMessage(type, delay, null, null, args));
    public void DispatchWithSource(TType type, object? source, string? group, params object?[]? args) => Dispatch(GetMessage(type, 0, source, group, args));

    /// <summary>
    /// Takes over the message: once it has been delivered it is reset and may be reused, so the
    /// caller must not touch or send it again.
    /// </summary>
    public void Dispatch(TMsg msg)
    {
        if (NeedAsynDispatch(msg)) DispatchAsyn(msg);
        else ApplyCommand(msg);
    }

    public void DispatchAsyn(TMsg msg)
    {
        // A local copy keeps the reference valid if CloseAsyn clears the field between the test
        // and the lock.
        var q = m_asynQueue;
        if (!m_useAsyn || q == null)
        {
            Log.Error("非异步事件请使用dispatch");
            // The message is not delivered; it only goes back to the cache.
            PutMessage(msg);
            return;
        }
        lock (q) q.Add(msg);
    }

    /// <summary>
    /// Reuses the last cached message or makes a new one, then overwrites type, sender, group,
    /// delay and parameters, so nothing of its earlier use shows.
    /// </summary>
    public TMsg GetMessage(TType type, float delay, object? source, string? group, object?[]? args)
    {
        TMsg? msg = null;
        // Read once, so that Enter and Exit stay paired even if the mode changes in between.
        bool asyn = m_useAsyn;
        if (asyn) Monitor.Enter(m_msgCache);
        try
        {
            if (m_msgCache.Count > 0)
            {
                msg = m_msgCache[^1];
                m_msgCache.RemoveAt(m_msgCache.Count - 1);
            }
        }
        finally { if (asyn) Monitor.Exit(m_msgCache); }
        msg ??= new TMsg();
        msg.type = type;
        msg.sender = source;
        msg.group = group;
        msg.delay = delay;
        msg.OnSetParams(args);
        return msg;
    }

    void PutMessage(TMsg msg)
    {
        // Reset comes before the add, because another thread may take the message as soon as it is
        // in the cache.
        msg.Reset();
        bool asyn = m_useAsyn;
        if (asyn) Monitor.Enter(m_msgCache);
        try { m_msgCache.Add(msg); }
        finally { if (asyn) Monitor.Exit(m_msgCache); }
    }

    protected void ApplyCommand(TMsg msg)
    {
        // The finally block returns the message even when a listener's exception passes through to
        // the caller.
        try { GetListeners(msg.type).Invoke(msg); }
        finally { PutMessage(msg); }
    }

    /// <summary>Delivers the queued messages whose wait is over (seconds counted down by <paramref name="delta"/>, steps by one).</summary>
    public void AsynLoop(float delta)
    {
        var q = m_asynQueue;
        if (q == null) return;
        _tempList.Clear();
        // Only the picking happens under the lock. Listeners run after it, so other threads can
        // queue meanwhile, and what is queued then waits for a later step.
        lock (q)
        {
            // Backwards, so that RemoveAt does not shift entries still to be visited.
            for (int i = q.Count - 1; i >= 0; i--)
            {
                var m = q[i];
                bool take;
                // Positive delays are seconds: 0.5 with steps of 0.2 leaves 0.3, then 0.1, and is
                // due on the third step. Negative delays count steps: -2 becomes -1, then 0, and
                // is due on the second. Zero is due at once.
                if (m.delay > 0) { m.delay -= delta; take = m.delay <= 0; }
                else if (m.delay < 0) { m.delay += 1; take = m.delay >= 0; }
                else take = true;
                if (!take) continue;
                // Listeners see a delay of 0 instead of the overshoot, such as -0.1.
                m.delay = 0;
                _tempList.Push(m); // walked newest first, so popping gives the oldest first
                q.RemoveAt(i);
            }
        }
        while (_tempList.Count > 0) ApplyCommand(_tempList.Pop());
    }

    public string GetMsgListInfo(TType? type)
    {
        // A null key asks for all lists, which only reference-type keys can do; for an enum or int
        // key the test is always true. Asking for an unknown key creates its empty list.
        if (type != null) return GetListeners(type).ToString();
        lock (m_dict) return string.Join("\n", m_dict.Values.Select(l => l.ToString()));
    }
}

/// <summary>
/// Shorthand for dispatchers that need no listener class of their own: it fixes the listener to
/// MsgListener&lt;TMsg&gt;.
/// </summary>
[ScriptHidden]
public class EventDispatch<TMsg, TType> : EventDispatch<MsgListener<TMsg>, TMsg, TType>
    where TMsg : Msg<TType>, new()
    where TType : notnull;

/// <summary>
/// Fixes the message type as well, leaving only the key type to choose.
/// </summary>
[ScriptHidden]
public class EventDispatch<TType> : EventDispatch<Msg<TType>, TType>
    where TType : notnull;
