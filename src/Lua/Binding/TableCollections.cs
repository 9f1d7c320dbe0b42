using System.Collections;
using System.Reflection;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Binding;

/// <summary>
/// A Lua table where C# takes a collection: a sequence becomes a new List&lt;T&gt; (for List, IList, ICollection,
/// IEnumerable and their read-only forms) or an object[] for System.Array; a table of pairs becomes a new
/// Dictionary. Elements convert as arguments do, so a bad one fails naming its place.
/// </summary>
internal static class TableCollections
{
    internal delegate object TableReader(LuaState s, IntPtr L, int i);

    static readonly Dictionary<Type, TableReader?> s_readers = new();
    static readonly object s_lock = new();

    /// <summary>The reader for collection type <paramref name="t"/>, or null when a table does not make one.</summary>
    public static TableReader? Reader(Type t)
    {
        lock (s_lock)
        {
            if (s_readers.TryGetValue(t, out var r)) return r;
            s_readers[t] = r = Make(t);
            return r;
        }
    }

    static TableReader? Make(Type t)
    {
        if (t == typeof(Array)) return (s, L, i) => s.TableToArray(L, i, typeof(object));
        if (!t.IsGenericType) return null;
        var d = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        string? method = null;
        if (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(ICollection<>) || d == typeof(IEnumerable<>)
            || d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>)) method = nameof(ListOf);
        else if (d == typeof(Dictionary<,>) || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)) method = nameof(DictionaryOf);
        if (method == null || args.Any(a => a.IsByRefLike || a.IsPointer)) return null;
        var m = typeof(TableCollections).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
        return m.CreateDelegate<TableReader>();
    }

    static object ListOf<T>(LuaState s, IntPtr L, int i) => new List<T>(ArgReaders.Array<T>(s, L, i)!);

    static object DictionaryOf<TKey, TValue>(LuaState s, IntPtr L, int i) where TKey : notnull
    {
        var keys = Converter.ElementReader<TKey>(s);
        var values = Converter.ElementReader<TValue>(s);
        var d = new Dictionary<TKey, TValue>();
        int top = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, i) != 0)
        {
            TKey k;
            try { k = keys(L, top + 1); }
            catch (LuaArgumentException e) { throw Bad(L, top, i, "key", e); }
            if (k == null) { lua_settop(L, top); throw new LuaArgumentException(i, "table", "a key that is not a " + TypeNames.Of(typeof(TKey))); }
            try { d[k] = values(L, top + 2); }
            catch (LuaArgumentException e) { throw Bad(L, top, i, $"value of '{k}'", e); }
            lua_settop(L, top + 1);
        }
        return d;
    }

    static LuaArgumentException Bad(IntPtr L, int top, int i, string what, LuaArgumentException e)
    {
        string got = LuaValues.TypeName(L, e.Index);
        lua_settop(L, top);
        return new LuaArgumentException(i, "table", $"{what}: {e.Detail ?? e.Expected + " expected, got " + got}");
    }

    /// <summary>A C# collection as a new Lua table: a dictionary as key → value, any other sequence as 1..n.</summary>
    public static void PushTable(LuaState s, IntPtr L, IEnumerable items)
    {
        if (items is IDictionary d)
        {
            lua_createtable(L, 0, d.Count);
            foreach (DictionaryEntry e in d)
            {
                s.PushObject(L, e.Key);
                s.PushObject(L, e.Value);
                lua_rawset(L, -3);
            }
            return;
        }
        lua_createtable(L, items is ICollection c ? c.Count : 0, 0);
        int n = 0;
        foreach (var o in items)
        {
            s.PushObject(L, o);
            lua_rawseti(L, -2, ++n);
        }
    }
}
