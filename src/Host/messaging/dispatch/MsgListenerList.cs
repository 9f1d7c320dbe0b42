using System.Buffers;
using Engine;

namespace RavoUnits;

/// <summary>The listeners of one key, ordered so that delivery (last position first) reaches higher orders first.</summary>
public class MsgListenerList<TListener, TMsg, TType>
    where TListener : MsgListener<TMsg>
    where TMsg : Msg<TType>
{
    public TType type = default!;
    public bool m_checkAlive = true;
    public readonly List<TListener> m_list = new();

    public bool checkAlvie { get => m_checkAlive; set => m_checkAlive = value; }

    /// <summary>Before the last listener whose order is at least the new one's, else at the end.</summary>
    public void AddListener(TListener listener)
    {
        lock (m_list)
        {
            for (int i = m_list.Count - 1; i >= 0; i--)
                if (m_list[i].order >= listener.order)
                {
                    m_list.Insert(i, listener);
                    return;
                }
            m_list.Add(listener);
        }
    }

    public bool Remove(TListener listener)
    {
        lock (m_list) return m_list.Remove(listener);
    }

    /// <summary>
    /// Delivers to the listeners, last position first, until one sets <c>used</c>; returns how many were called.
    /// It walks a snapshot, so listeners (or other threads) may add and remove listeners meanwhile.
    /// </summary>
    public int Invoke(TMsg msg)
    {
        msg.used = false;
        TListener[] snapshot;
        int n;
        lock (m_list)
        {
            n = m_list.Count;
            if (n == 0) return 0;
            snapshot = ArrayPool<TListener>.Shared.Rent(n);
            m_list.CopyTo(snapshot);
        }
        int called = 0;
        try
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var l = snapshot[i];
                if (m_checkAlive && !l.IsALive())
                {
                    Remove(l);
                    continue;
                }
                if (!string.IsNullOrEmpty(msg.group) && msg.group != l.group) continue;
                if (!l.CanInvokeFilter(msg)) continue;
                if (l.count > 0) l.count--;
                if (l.count == 0 && !Remove(l)) continue; // a run-limited listener another caller used up
                called++;
                try { l.Invoke(msg); }
                catch (Exception e) { Log.Error(e + l.ToString()); }
                if (msg.used) break;
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<TListener>.Shared.Return(snapshot);
        }
        return called;
    }

    public void Check()
    {
        lock (m_list)
        {
            for (int i = m_list.Count - 1; i >= 0; i--)
            {
                if (m_list[i].IsALive()) continue;
                Log.Info("事件[" + type + "] [" + m_list[i] + "]侦听通过check检测移除");
                m_list.RemoveAt(i);
            }
        }
    }

    public override string ToString()
    {
        lock (m_list)
        {
            var lines = new List<string>();
            foreach (var l in m_list) lines.Add(" ------ " + l);
            return "Type:" + type + "\n" + string.Join("\n", lines);
        }
    }
}
