namespace Engine.Events;

/// <summary>
/// A widget's event: listeners are added, removed and cleared, and invoked in the order they were added.
/// Listeners added or removed while the event runs take effect from its next invocation. A listener that
/// throws is logged and the rest still run. Invoking allocates nothing. Main thread only.
/// </summary>
[ScriptVisible]
public sealed class UIEvent
{
    Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    /// <summary>Removes every registration of <paramref name="listener"/> (same method on the same target).</summary>
    public void RemoveListener(Action listener) => _listeners = UIEventListeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var list = _listeners; // a snapshot: changes during the call make a new array
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, list[i].Method.Name); }
        }
    }
}
