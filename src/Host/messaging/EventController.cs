using Engine;

namespace RavoUnits;

/// <summary>Keyed notifications inside the host (the idle game's screens learn of player, speed and map changes). Main thread.</summary>
[ScriptHidden]
public static class EventController
{
    [ScriptHidden]
    public sealed class g_Event
    {
        public EVENT_KEY key;
        public Action<object?> act = null!;
        public object? obj;
    }

    public static readonly Dictionary<EVENT_KEY, List<g_Event>> _evnets = new();

    public static void AddEvent(EVENT_KEY key, Action<object?> action, object obj)
    {
        if (!_evnets.TryGetValue(key, out var list)) _evnets[key] = list = new List<g_Event>();
        foreach (var e in list)
            if (ReferenceEquals(e.obj, obj))
            {
                Log.Error("不能重复添加事件，请先移除" + key + "==>" + obj);
                return;
            }
        list.Add(new g_Event { key = key, act = action, obj = obj });
    }

    public static void DispathEvent(EVENT_KEY key, object? data = null)
    {
        if (!_evnets.TryGetValue(key, out var list)) return;
        var snapshot = list.ToArray(); // a listener may remove the key while it runs
        foreach (var e in snapshot) e.act(data);
    }

    public static void RemoveEvent(EVENT_KEY key) => _evnets.Remove(key);

    internal static void Reset() => _evnets.Clear();
}
