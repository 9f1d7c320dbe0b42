using System.Runtime.CompilerServices;
using Engine;

namespace RavoUnits;

/// <summary>One registration: a callback (with or without the message) and its group, order, run count, owner and alive test.</summary>
[ScriptHidden]
public class MsgListener<TMsg> where TMsg : class
{
    public string? group;
    public int order;
    /// <summary>Remaining runs; -1 unlimited.</summary>
    public int count = -1;
    public ReturnCallback<bool>? checkAlive;
    public object? owner;
    public bool m_needParam;
    public Callback? m_callback1;
    public Callback<TMsg>? m_callback2;
    // Kept by the list that holds the listener: removed but not yet squeezed out, and the registration sequence.
    internal bool m_removed;
    internal long m_seq;

    public virtual bool CanInvokeFilter(TMsg msg) => true;

    public virtual void Invoke(TMsg msg)
    {
        if (m_needParam) m_callback2?.Invoke(msg);
        else m_callback1?.Invoke();
    }

    public virtual bool IsALive() => checkAlive == null || checkAlive();

    public void SetCallback(Delegate callback)
    {
        if (callback.GetType() == typeof(Callback))
        {
            m_callback1 = (Callback)callback;
            m_needParam = false;
        }
        else
        {
            m_callback2 = (Callback<TMsg>)callback;
            m_needParam = true;
        }
    }

    public Delegate? CallbackDelegate => m_needParam ? m_callback2 : m_callback1;

    public bool EqualsCallback(object? obj) => obj is Delegate d && Equals(CallbackDelegate, d);

    public override string ToString()
    {
        var d = CallbackDelegate;
        if (d == null) return "";
        if (d.Method.IsStatic) return string.Format("静态方法:{0}", d.Method.Name);
        return string.Format("CheckObj:{0} Method:{1}{2} GroupName:{3}", checkAlive, d.Target?.GetType().FullName, d.Method.Name, group);
    }

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}
