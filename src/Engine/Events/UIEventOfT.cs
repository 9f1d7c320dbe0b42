namespace Engine.Events;

/// <summary>A widget's event with one argument; otherwise as <see cref="UIEvent"/>. Widgets name their events by deriving from it.</summary>
public class UIEvent<T>
{
    Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    /// <summary>Removes every registration of <paramref name="listener"/> (same method on the same target).</summary>
    public void RemoveListener(Action<T> listener) => _listeners = UIEventListeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var list = _listeners; // a snapshot: changes during the call make a new array
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Exception(e, list[i].Method.Name); }
        }
    }
}
