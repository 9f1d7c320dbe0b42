namespace Engine.Events;

/// <summary>A widget's event with two arguments; otherwise as <see cref="UIEvent"/>.</summary>
public class UIEvent<T1, T2>
{
    Action<T1, T2>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T1, T2>[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    /// <summary>Removes every registration of <paramref name="listener"/> (same method on the same target).</summary>
    public void RemoveListener(Action<T1, T2> listener) => _listeners = UIEventListeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T1 a, T2 b)
    {
        var list = _listeners; // a snapshot: changes during the call make a new array
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](a, b); }
            catch (Exception e) { Log.Exception(e, list[i].Method.Name); }
        }
    }
}
