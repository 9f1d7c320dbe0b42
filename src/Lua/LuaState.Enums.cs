using Ravo.Lua.Binding;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

// Enumeration values reach Lua as cdata of one FFI struct (value, type id, cookie) made by the prelude, one per
// value and type and kept for the life of the state, so they compare equal to their numbers and to each other
// by value, print their names and answer :ToInt() and the type's extension methods.
public sealed unsafe partial class LuaState
{
    /// <summary>LuaJIT's type number of FFI data.</summary>
    internal const int LUA_TCDATA = 10;

    static readonly int s_enumCookie = BitConverter.ToInt32(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)) | 1;
    int _enumMakerRef, _enumNamesRef, _enumMethodsRef, _enumTypesRef;

    /// <summary>Before an enumeration's values are pushed: its value cache, its names and its Lua name.</summary>
    internal void RegisterEnum(IntPtr L, ClassBinding b)
    {
        lua_createtable(L, 0, 8);
        b.EnumValuesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _enumNamesRef);
        lua_createtable(L, 0, 8);
        foreach (var name in Enum.GetNames(b.Type))
        {
            lua_pushnumber(L, Convert.ToDouble(Enum.Parse(b.Type, name), System.Globalization.CultureInfo.InvariantCulture));
            LuaValues.PushString(L, name);
            lua_rawset(L, -3);
        }
        lua_rawseti(L, -2, b.Id);
        lua_pop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _enumTypesRef);
        LuaValues.PushString(L, b.Model.LuaName);
        lua_rawseti(L, -2, b.Id);
        lua_pop(L, 1);
    }

    /// <summary>After the instance step: the methods an enumeration value answers (ToInt, ToString, extensions).</summary>
    internal void RegisterEnumMethods(IntPtr L, ClassBinding b)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _enumMethodsRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.MethodsRef);
        lua_rawseti(L, -2, b.Id);
        lua_pop(L, 1);
    }

    internal void PushEnum(IntPtr L, Enum e) =>
        PushEnum(L, GetBinding(e.GetType()), Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>For compiled pushes of an enumeration-typed result.</summary>
    internal void PushEnumOf(IntPtr L, Type type, double value) => PushEnum(L, GetBinding(type), value);

    void PushEnum(IntPtr L, ClassBinding b, double value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.EnumValuesRef);
        lua_pushnumber(L, value);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TNIL)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        int top = BeginCall(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _enumMakerRef);
        lua_pushnumber(L, b.Id);
        lua_pushnumber(L, value);
        lua_pushnumber(L, s_enumCookie);
        PCall(L, top, 3, 1, "[bindery enum]");
        lua_remove(L, top + 1);
        lua_pushnumber(L, value);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        lua_remove(L, -2);
        if (!Enum.IsDefined(b.Type, Enum.ToObject(b.Type, (long)value)))
        {
            // A combination of flags prints as .NET writes it.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _enumNamesRef);
            lua_rawgeti(L, -1, b.Id);
            lua_pushnumber(L, value);
            LuaValues.PushString(L, Enum.ToObject(b.Type, (long)value).ToString());
            lua_rawset(L, -3);
            lua_pop(L, 2);
        }
    }

    /// <summary>The binding of the enumeration value at <paramref name="idx"/>, or null for any other value.</summary>
    internal ClassBinding? EnumBindingAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TCDATA) return null;
        var p = (byte*)lua_topointer(L, idx);
        if (p == null || *(int*)(p + 12) != s_enumCookie) return null;
        return _binder.ById(*(int*)(p + 8));
    }

    /// <summary>The number of the enumeration value at <paramref name="idx"/>; only after <see cref="EnumBindingAt"/>.</summary>
    internal static double EnumValueAt(IntPtr L, int idx) => *(double*)lua_topointer(L, idx);
}
