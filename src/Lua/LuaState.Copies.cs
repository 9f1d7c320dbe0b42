using System.Runtime.CompilerServices;
using Ravo.Lua.Binding;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

// A struct read out of a property, a field or an element is a copy: writing a field of it changes nothing the
// script can see again (rect.AnchoredPosition.X = 1). Such copies remember where they were read from (in the
// inline header, or per handle for boxed structs), and a field write on one that the script has not put in a
// local of its own is an error that says to assign the whole value. Reads pay one store; only struct writes look.
public sealed unsafe partial class LuaState
{
    readonly List<(string Member, Type Value, Type Owner, bool Element)> _copySources = new() { default };
    readonly Dictionary<(string, Type, Type, bool), int> _copySourceIds = new();
    int[] _copySource = new int[1024];

    /// <summary>The id compiled getters pass when they push a struct read from <paramref name="member"/> of <paramref name="owner"/>.</summary>
    internal int CopySourceId(string member, Type value, Type owner, bool element)
    {
        var key = (member, value, owner, element);
        if (_copySourceIds.TryGetValue(key, out int id)) return id;
        id = _copySources.Count;
        _copySources.Add(key);
        _copySourceIds[key] = id;
        return id;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushInlineCopy<T>(IntPtr L, T v, int source)
    {
        PushInline(L, v);
        *(int*)((byte*)lua_touserdata(L, -1) + InlineValues.Source) = source;
    }

    /// <summary>A boxed struct read from a member: a userdata of its own, marked as a copy.</summary>
    internal void PushCopy(IntPtr L, object? o, int source)
    {
        if (o == null || !o.GetType().IsValueType || o is Enum || InlineValues.Of(o.GetType()) != null)
        {
            PushObject(L, o);
            return;
        }
        int h = AllocHandle(o);
        if (h >= _copySource.Length) Array.Resize(ref _copySource, Math.Max(h + 1, _copySource.Length * 2));
        _copySource[h] = source;
        PushNewUserdata(L, h, o.GetType());
    }

    /// <summary>Before a field or property of the struct at index 1 is written: refuses a write to a copy (see above).</summary>
    internal void CheckStructWrite(IntPtr L, string member)
    {
        ref int slot = ref CopySourceSlot(L, 1);
        if (slot == 0) return;
        var (held, ownerName) = Holder(L, _copySources[slot].Owner);
        if (held)
        {
            slot = 0; // the script's own value from now on
            return;
        }
        throw new LuaScriptError(CopyWriteMessage(_copySources[slot], member, ownerName));
    }

    int _noCopySource;

    ref int CopySourceSlot(IntPtr L, int idx)
    {
        _noCopySource = 0;
        if (lua_type(L, idx) != LUA_TUSERDATA) return ref _noCopySource;
        var p = (byte*)lua_touserdata(L, idx);
        nuint len = lua_objlen(L, idx);
        if (len > InlineValues.Header && *(int*)(p + 4) == InlineValues.Cookie) return ref Unsafe.AsRef<int>(p + InlineValues.Source);
        if (len == UserdataSize && *(long*)(p + 8) == s_cookie && *(int*)(p + 4) == 0 && *(int*)p < _copySource.Length)
            return ref _copySource[*(int*)p];
        return ref _noCopySource;
    }

    // Whether the script's frame holds the value at 1 in a named local (local p = rect.Pos; p.X = 1), and the
    // name of a local holding an object of the owner's type, for the message. Level 0 is the setter, 1 the
    // instance metatable's __newindex, 2 the script.
    (bool Held, string? OwnerName) Holder(IntPtr L, Type owner)
    {
        byte* ar = stackalloc byte[LuaDebugSize];
        if (lua_getstack(L, 2, ar) == 0) return (false, null);
        var self = lua_touserdata(L, 1);
        string? ownerName = null;
        for (int n = 1; n < 256; n++)
        {
            var name = lua_getlocal(L, ar, n);
            if (name == IntPtr.Zero) break;
            bool named = *(byte*)name != '(';
            if (named && lua_type(L, -1) == LUA_TUSERDATA)
            {
                if (lua_touserdata(L, -1) == self)
                {
                    lua_pop(L, 1);
                    return (true, null);
                }
                if (ownerName == null && TryGetObject(L, -1, out var o) && owner.IsInstanceOfType(o))
                    ownerName = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(name);
            }
            lua_pop(L, 1);
        }
        return (false, ownerName);
    }

    static string CopyWriteMessage((string Member, Type Value, Type Owner, bool Element) source, string field, string? ownerName)
    {
        string type = source.Value.Name;
        if (source.Element)
            return $"the element read is a {type} value, a copy: writing its {field} changes nothing; "
                + $"copy it into a local and store it back, e.g. local v = list[i]; v.{field} = ...; list[i] = v";
        string receiver = ownerName ?? (IsStaticOnly(source) ? source.Owner.Name : "obj");
        return $"{source.Member} is a {type} value: assign the whole value, e.g. {receiver}.{source.Member} = {type}({ConstructorArguments(source.Value)})";
    }

    static bool IsStaticOnly((string Member, Type Value, Type Owner, bool Element) source) =>
        source.Owner.GetProperty(source.Member) is { } p ? (p.GetMethod ?? p.SetMethod)!.IsStatic
        : source.Owner.GetField(source.Member) is { IsStatic: true };

    // "x, y" from the widest constructor that takes only numbers, else "...".
    static string ConstructorArguments(Type t)
    {
        System.Reflection.ParameterInfo[]? best = null;
        foreach (var c in t.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length == 0 || ps.Length > 4 || !Array.TrueForAll(ps, p => Converter.IsNumeric(p.ParameterType))) continue;
            if (best == null || ps.Length > best.Length) best = ps;
        }
        return best == null ? "..." : string.Join(", ", best.Select(p => p.Name));
    }
}
