using Logger;
using Engine;

namespace RavoUnits;

/// <summary>An ordered list of parameterless actions, each with a tag (its owner) and the stack that registered it. Main thread.</summary>
[ScriptHidden]
public abstract class EventBaseList
{
    public readonly List<Action?> m_methods = new();
    public readonly Dictionary<Action, object?> m_tags = new();
    public readonly Dictionary<Action, string> m_stacks = new();

    // While a pass runs, removed actions leave an empty slot instead of shifting the list under the walk (which
    // would run a neighbour twice); the slots are squeezed out when the pass ends.
    int _passes;
    bool _holes;

    /// <summary>Registers <paramref name="action"/> once; without a tag its target object is the tag.</summary>
    public void AddEvent(Action action, object? tag = null)
    {
        CheckRegistration(action, tag);
        m_stacks[action] = NodeUnits.GetStackTrace(2, true);
        if (m_methods.Contains(action)) return;
        m_methods.Add(action);
        m_tags[action] = tag ?? action.Target;
    }

    /// <summary>Registers without a tag, a stack or checks.</summary>
    public void AddGlobal(Action action)
    {
        if (!m_methods.Contains(action)) m_methods.Add(action);
    }

    public void RemoveEvent(Action action)
    {
        int at = m_methods.IndexOf(action);
        if (at >= 0) RemoveAt(at);
        m_tags.Remove(action);
        m_stacks.Remove(action);
    }

    /// <summary>Removes every action whose tag is this very object.</summary>
    public void RemoveByTag(object tag)
    {
        for (int i = m_methods.Count - 1; i >= 0; i--)
        {
            var a = m_methods[i];
            if (a == null || !m_tags.TryGetValue(a, out var t) || !ReferenceEquals(t, tag)) continue;
            RemoveAt(i);
            m_tags.Remove(a);
            m_stacks.Remove(a);
        }
    }

    /// <summary>Drops every listener (a fresh host world).</summary>
    internal void Clear()
    {
        m_methods.Clear();
        m_tags.Clear();
        m_stacks.Clear();
        _holes = false;
    }

    public void Dispatch()
    {
        _passes++;
        try { OnDispatch(m_methods); }
        finally
        {
            if (--_passes == 0 && _holes)
            {
                m_methods.RemoveAll(static a => a == null);
                _holes = false;
            }
        }
    }

    /// <summary>Takes the action at <paramref name="index"/> out of the list; during a pass it leaves an empty slot.</summary>
    protected void RemoveAt(int index)
    {
        if (_passes == 0)
        {
            m_methods.RemoveAt(index);
            return;
        }
        m_methods[index] = null;
        _holes = true;
    }

    protected abstract void OnDispatch(List<Action?> methods);

    public void PrintStackTrace(Action action)
    {
        if (m_stacks.TryGetValue(action, out var stack))
            LoggerManager.Instance.Log(string.Format("********** STACK TRACE **********\n{0}", stack), LOG_TYPE.LOG_NORMAL);
    }

    public void Check() { }

    void CheckRegistration(Action action, object? tag)
    {
        if (tag == null) LoggerManager.Instance.Log("静态方法或表达式必须设置tag", LOG_TYPE.LOG_NORMAL);
        if (action.Method.IsStatic || m_methods.Contains(action)) return;
        foreach (var other in m_methods)
        {
            if (other == null) continue;
            if (other.Method.Name == action.Method.Name && other.Method.DeclaringType?.FullName == action.Method.DeclaringType?.FullName)
                LoggerManager.Instance.Log("包含多个实例" + other.Method.DeclaringType?.FullName, LOG_TYPE.LOG_NORMAL);
        }
    }
}
