using Ravo.Lua.Binding;

namespace Ravo.Lua;

/// <summary>
/// An event of a C# object (or class) as Lua sees it: obj.Clicked:Add(fn), :Remove(fn), :Clear(). Remove takes
/// the same Lua function that was added; Clear removes every listener added from Lua and leaves C# ones alone.
/// </summary>
public sealed class LuaEvent
{
    readonly LuaState _state;
    readonly object? _target;
    readonly EventBinding _binding;

    internal LuaEvent(LuaState state, object? target, EventBinding binding)
    {
        _state = state;
        _target = target;
        _binding = binding;
    }

    public string Name => _binding.Event.Name;

    /// <summary>Listeners added from Lua and not yet removed.</summary>
    public int Count => _state.Listeners(_target, _binding, create: false)?.Count ?? 0;

    public void Add(LuaFunction listener)
    {
        var d = _state.CreateDelegate(_binding.HandlerType, listener);
        _binding.Add(_target, d);
        _state.Listeners(_target, _binding, create: true)!.Add((listener, d));
    }

    /// <summary>Removes the last added registration of this Lua function; false when it was not added.</summary>
    public bool Remove(LuaFunction listener)
    {
        var list = _state.Listeners(_target, _binding, create: false);
        try
        {
            if (list == null) return false;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!_state.RawEquals(list[i].Function, listener)) continue;
                _binding.Remove(_target, list[i].Handler);
                list[i].Function.Dispose();
                list.RemoveAt(i);
                return true;
            }
            return false;
        }
        finally { listener.Dispose(); }
    }

    public void Clear()
    {
        var list = _state.Listeners(_target, _binding, create: false);
        if (list == null) return;
        foreach (var (f, d) in list)
        {
            _binding.Remove(_target, d);
            f.Dispose();
        }
        list.Clear();
    }

    public override string ToString() => $"event {Name}";
}
