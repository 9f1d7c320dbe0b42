using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Pb;

internal enum PbInt64Mode { Number, String, HexString }

internal enum PbDefaultMode { Auto, None, Copy, Metatable }

/// <summary>
/// One schema state as pb.state hands it around: the loaded types, the options, the hooks and defaults tables
/// of its types, and the Lua strings of its field and enum names.
/// </summary>
internal sealed class PbState
{
    public PbState()
    {
        Names = new PbNames();
        Schema = new PbSchema(Names);
    }

    public PbNames Names { get; }
    public PbSchema Schema { get; }

    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultMode DefaultMode = PbDefaultMode.Auto;
    public bool Hooks, EncodeHooks, EncodeDefaults, DecodeDefaultArray, DecodeDefaultMessage, EncodeOrder;

    /// <summary>Bumped when an option that shapes default values changes, so cached defaults tables are rebuilt.</summary>
    public int OptionVersion = 1;

    /// <summary>Registry reference of the state's userdata while the state is current; 0 otherwise.</summary>
    public int UserdataRef;

    /// <summary>Sets an option by its pb.option name; false for a name it does not know.</summary>
    public bool SetOption(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; OptionVersion++; break;
            case "enum_as_value": EnumAsName = false; OptionVersion++; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; OptionVersion++; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; OptionVersion++; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; OptionVersion++; break;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": DefaultMode = PbDefaultMode.None; break;
            case "use_default_values": DefaultMode = PbDefaultMode.Copy; break;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Fields are always written in number order; the option is accepted so scripts that ask for it run.
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }

    /// <summary>Drops every registry reference the state's types hold (a type's defaults, metatable and hooks).</summary>
    public void ReleaseTypeRefs(IntPtr L)
    {
        foreach (var m in Schema.Messages.Values) ReleaseRefs(L, m);
    }

    public static void ReleaseRefs(IntPtr L, PbMessage m)
    {
        Unref(L, ref m.DefaultsRef);
        Unref(L, ref m.DefaultsMetaRef);
        Unref(L, ref m.HookRef);
        Unref(L, ref m.EncodeHookRef);
    }

    public static void Unref(IntPtr L, ref int r)
    {
        if (r > 0) luaL_unref(L, LUA_REGISTRYINDEX, r);
        r = 0;
    }

    public void Release(IntPtr L)
    {
        ReleaseTypeRefs(L);
        Names.Release(L);
        Unref(L, ref UserdataRef);
    }
}

/// <summary>
/// Field, oneof and enum value names as Lua strings in one registry table, so the codec pushes a name with a
/// single raw index instead of converting a C# string each time.
/// </summary>
internal sealed class PbNames
{
    readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    readonly List<string> _names = new();
    int _synced;
    int _tableRef;

    public int Slot(string name)
    {
        if (_slots.TryGetValue(name, out int s)) return s;
        _names.Add(name);
        s = _names.Count;
        _slots[name] = s;
        return s;
    }

    /// <summary>Pushes the name table, first adding the names created since the last push.</summary>
    public int Push(IntPtr L)
    {
        if (_tableRef == 0)
        {
            lua_createtable(L, Math.Max(_names.Count, 16), 0);
            _tableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tableRef);
        int t = lua_gettop(L);
        for (; _synced < _names.Count; _synced++)
        {
            LuaValues.PushString(L, _names[_synced]);
            lua_rawseti(L, t, _synced + 1);
        }
        return t;
    }

    public void Release(IntPtr L) => PbState.Unref(L, ref _tableRef);
}
