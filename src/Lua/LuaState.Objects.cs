/*
 * Moves values between C# and Lua: it turns C# values into Lua values on the stack and reads Lua
 * values back as C# ones. Reference objects and boxed structs sit in _objects under an integer
 * handle that their userdata carries, while inline structs keep their bytes in the userdata itself
 * and need no handle. InitObjects must run before the first object is pushed, because PushIdentity
 * relies on the cache table it makes. From then on pushes raise a handle's userdata count and the
 * __gc callback lowers it, freeing the handle at zero. The readers check size and cookie before
 * they use a handle or the bytes.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Ravo.Lua.Binding;
using Ravo.Lua.Interop;
using Engine;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

public sealed unsafe partial class LuaState
{
    // A bound object in Lua is a 16-byte userdata: its handle here, four zero bytes, then a cookie that tells
    // our userdata from any other module's. Reference objects keep one userdata while Lua holds it (identity);
    // structs of numbers live inside their userdata (InlineValues); other structs are boxed copies with a
    // userdata each; enumeration values are cdata (LuaState.Enums).
    const int UserdataSize = 16;
    /// <summary>
    /// The low bit is forced on, so the cookie is never zero and zero-filled memory of another
    /// userdata cannot match it.
    /// </summary>
    static readonly long s_cookie = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) | 1;

    /// <summary>
    /// Indexed by handle, in step with _userdataCount; AllocHandle grows both together, so one
    /// bounds test serves for the two.
    /// </summary>
    object?[] _objects = new object?[1024];
    /// <summary>
    /// How many userdata carry each handle. It can pass one for a reference object, see
    /// PushIdentity.
    /// </summary>
    int[] _userdataCount = new int[1024];
    /// <summary>
    /// The number of handles ever numbered, not the number in use: with 10 numbered and 3 on the
    /// free stack, 7 are live.
    /// </summary>
    int _objectCount;
    readonly Stack<int> _freeHandles = new();
    /// <summary>
    /// Compared by reference, so two objects that are Equals to each other still get separate
    /// handles and separate userdata.
    /// </summary>
    readonly Dictionary<object, int> _identity = new(ReferenceEqualityComparer.Instance);
    int _cacheRef;
    LuaCallable? _gc;

    void InitObjects(IntPtr L)
    {
        // The cache maps a handle to its userdata with weak values. A strong table would keep each
        // cached userdata reachable, so its __gc would not run and its handle would not come back.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaValues.PushString(L, "__mode");
        LuaValues.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _gc = new RawCallable(this, "__gc", CollectUserdata);
        Track(_gc);
        InitBinder(L);
    }

    /// <summary>Objects C# has handed to Lua and Lua still holds (diagnostics and leak tests).</summary>
    internal int LiveObjectCount => _objectCount - _freeHandles.Count;

    /// <summary>
    /// The __gc of bound userdata. It drops one count and frees the handle only when no other
    /// userdata shares it.
    /// </summary>
    int CollectUserdata(IntPtr L)
    {
        // While the state is being disposed, finalizers leave the handle tables alone.
        if (_disposing) return 0;
        var p = (byte*)lua_touserdata(L, 1);
        if (p == null || *(long*)(p + 8) != s_cookie) return 0;
        int h = *(int*)p;
        if (--_userdataCount[h] == 0) FreeHandle(h);
        return 0;
    }

    /// <summary>
    /// Takes a freed handle first and numbers a new one only when none is free. The caller must
    /// follow with PushNewUserdata, which makes the count nonzero; the handle is freed only through
    /// that count.
    /// </summary>
    int AllocHandle(object o)
    {
        int h;
        if (_freeHandles.Count > 0) h = _freeHandles.Pop();
        else
        {
            h = _objectCount++;
            // Handles start at 0, so with 1024 slots handle 1024 is the first that does not fit,
            // and both arrays grow to 2048.
            if (h == _objects.Length)
            {
                Array.Resize(ref _objects, h * 2);
                Array.Resize(ref _userdataCount, h * 2);
            }
        }
        _objects[h] = o;
        _userdataCount[h] = 0;
        // A reused handle may still hold the copy source of an earlier boxed struct, and
        // CheckStructWrite would then refuse writes to an unrelated value. The array grows
        // separately, in PushCopy, so it can be shorter than the handle.
        if (h < _copySource.Length) _copySource[h] = 0;
        return h;
    }

    void FreeHandle(int h)
    {
        var o = _objects[h];
        if (o != null)
        {
            // Boxed structs are not entered in _identity, so only an entry that names this very
            // handle is removed.
            if (_identity.TryGetValue(o, out int mapped) && mapped == h) _identity.Remove(o);
        }
        _objects[h] = null;
        _freeHandles.Push(h);
    }

    /// <summary>
    /// Numbering starts again at 0, so userdata made earlier must not be resolved afterwards: their
    /// handles would name empty or newly filled slots. The counts can stay, since AllocHandle
    /// zeroes each one as it hands the handle out.
    /// </summary>
    void ClearObjects()
    {
        Array.Clear(_objects);
        _identity.Clear();
        _freeHandles.Clear();
        _objectCount = 0;
    }

    // ---- C# → Lua ----

    /// <summary>Pushes any C# value by the layer's conversions: numbers, booleans, strings, byte buffers as strings, objects as userdata.</summary>
    internal void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaValues.PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case int i: lua_pushnumber(L, i); return;
            case float f: lua_pushnumber(L, f); return;
            // Lua numbers are doubles, so integers beyond 2^53 are rounded: 9007199254740993
            // arrives as 9007199254740992. The same holds for ulong.
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            // A char goes over as its code, not as a string: 'A' arrives as 65.
            case char ch: lua_pushnumber(L, ch); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case LuaByteBuffer buf: LuaValues.PushBytes(L, buf.Span); return;
            case LuaRef r:
                if (r.State != this) throw new InvalidOperationException("a Lua value of another state");
                r.Push(L);
                return;
            case Enum e: PushEnum(L, e); return;
            // When the function is no longer alive the pattern fails, and the delegate is pushed
            // below as an ordinary object.
            case Delegate dg when BridgedFunction(dg) is { IsAlive: true } f:
                f.Push(L); // a delegate made from a Lua function goes back as that function
                return;
            case EngineObject eo when eo.IsDestroyed: lua_pushnil(L); return; // dead engine objects read as nil
        }
        if (!o.GetType().IsValueType) PushIdentity(L, o, _identity);
        else if (InlineValues.Of(o.GetType()) is { } it) PushInlineBoxed(L, it, o);
        else PushNewUserdata(L, AllocHandle(o), o.GetType());
    }

    // ---- Structs stored inline (see InlineValues) ----

    int[] _inlineMeta = new int[16];

    /// <summary>
    /// Caches the metatable reference per inline type index, with 0 meaning not looked up yet, so
    /// GetBinding runs only on the first push of a type.
    /// </summary>
    int InlineMeta(int index, Type type)
    {
        if (index < _inlineMeta.Length && _inlineMeta[index] != 0) return _inlineMeta[index];
        int meta = GetBinding(type).MetaRef;
        // Doubling alone may not reach the index: for index 40 and length 16 the new length is 41,
        // not 32.
        if (index >= _inlineMeta.Length) Array.Resize(ref _inlineMeta, Math.Max(index + 1, _inlineMeta.Length * 2));
        _inlineMeta[index] = meta;
        return meta;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushInline<T>(IntPtr L, T v)
    {
        int index = InlineSlot<T>.Index;
        // The length is part of the format: InlinePointer accepts a value only if it is exactly
        // the header plus the size of T.
        var p = (byte*)lua_newuserdata(L, (nuint)(InlineValues.Header + Unsafe.SizeOf<T>()));
        *(int*)p = index;
        *(int*)(p + 4) = InlineValues.Cookie;
        *(long*)(p + InlineValues.Source) = 0;
        Unsafe.WriteUnaligned(p + InlineValues.Header, v);
        lua_rawgeti(L, LUA_REGISTRYINDEX, InlineMeta(index, typeof(T)));
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// The same layout as PushInline for a struct known only as a boxed object. The two must change
    /// together, since the readers cannot tell which one wrote the value.
    /// </summary>
    void PushInlineBoxed(IntPtr L, InlineType it, object boxed)
    {
        var p = (byte*)lua_newuserdata(L, (nuint)(InlineValues.Header + it.Size));
        *(int*)p = it.Index;
        *(int*)(p + 4) = InlineValues.Cookie;
        *(long*)(p + InlineValues.Source) = 0;
        it.Write(boxed, p + InlineValues.Header);
        lua_rawgeti(L, LUA_REGISTRYINDEX, InlineMeta(it.Index, it.Type));
        lua_setmetatable(L, -2);
    }

    /// <summary>The type of an inline struct at <paramref name="idx"/>, or null for any other value.</summary>
    internal Type? InlineTypeAt(IntPtr L, int idx)
    {
        // The length is tested first, because a short userdata of another module may have no bytes
        // at the offset of the cookie.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) <= InlineValues.Header) return null;
        var p = (byte*)lua_touserdata(L, idx);
        return *(int*)(p + 4) == InlineValues.Cookie ? InlineValues.ByIndex(*(int*)p).Type : null;
    }

    /// <summary>The bytes of an inline <typeparamref name="T"/> at <paramref name="idx"/>, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte* InlinePointer<T>(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != (nuint)(InlineValues.Header + Unsafe.SizeOf<T>())) return null;
        var p = (byte*)lua_touserdata(L, idx);
        return *(int*)(p + 4) == InlineValues.Cookie && *(int*)p == InlineSlot<T>.Index ? p + InlineValues.Header : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr L, T v)
    {
        // For a value type T the JIT settles these typeof tests at compile time, leaving one
        // branch and no boxing. Types not listed go through PushObject, which looks at the runtime
        // type.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaValues.PushString(L, Unsafe.As<T, string>(ref v));
        else if (typeof(T) == typeof(LuaByteBuffer)) LuaValues.PushBytes(L, Unsafe.As<T, LuaByteBuffer>(ref v).Span);
        else if (typeof(T).IsValueType && InlineSlot<T>.Index >= 0) PushInline(L, v);
        else PushObject(L, v);
    }

    /// <summary>
    /// Leaves exactly one value on the stack, the object's userdata, and reuses the cached one so
    /// that Lua's == and table keys see one identity.
    /// </summary>
    void PushIdentity(IntPtr L, object o, Dictionary<object, int> map)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        if (map.TryGetValue(o, out int h))
        {
            lua_rawgeti(L, -1, h);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 1);
            // Collected from the cache but not yet finalized: a second userdata shares the handle.
        }
        else
        {
            h = AllocHandle(o);
            map[o] = h;
        }
        // If the old userdata awaits its finalizer, the count goes from 1 to 2 here. The later
        // __gc brings it back to 1, so the object stays in its slot for the new userdata.
        PushNewUserdata(L, h, o.GetType());
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, h);
        lua_remove(L, -2);
    }

    void PushNewUserdata(IntPtr L, int h, Type type)
    {
        var binding = GetBinding(type);
        var p = (byte*)lua_newuserdata(L, UserdataSize);
        *(int*)p = h;
        *(int*)(p + 4) = 0; // never the inline cookie
        *(long*)(p + 8) = s_cookie;
        // Each userdata adds one, matched by the one its __gc takes away.
        _userdataCount[h]++;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetaRef);
        lua_setmetatable(L, -2);
    }

    // ---- Lua → C# ----

    /// <summary>The C# object of one of our userdata, or false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetObject(IntPtr L, int idx, out object? o)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TCDATA && EnumBindingAt(L, idx) is { } eb)
        {
            o = Enum.ToObject(eb.Type, (long)EnumValueAt(L, idx));
            return true;
        }
        if (t == LUA_TUSERDATA)
        {
            nuint len = lua_objlen(L, idx);
            var p = (byte*)lua_touserdata(L, idx);
            // The length test comes first so that the cookie is read only from a block large
            // enough to hold it. The zero at offset 4 sets this layout apart from the inline one.
            if (len == UserdataSize && *(long*)(p + 8) == s_cookie && *(int*)(p + 4) == 0)
            {
                o = _objects[*(int*)p];
                return true;
            }
            if (len > InlineValues.Header && *(int*)(p + 4) == InlineValues.Cookie)
            {
                o = InlineValues.ByIndex(*(int*)p).Box(p + InlineValues.Header);
                return true;
            }
        }
        o = null;
        return false;
    }

    /// <summary>Any Lua value as C#: nil → null, numbers → double, tables and functions → references, userdata → its object.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        // Userdata that is not ours reads as null, just like nil. Threads and cdata other than
        // enumeration values come back as a plain LuaRef.
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return LuaValues.ReadString(L, idx);
            case LUA_TTABLE:
                // The value is copied to the top for PopRef, so the slot at idx stays as it was.
                lua_pushvalue(L, idx);
                return new LuaTable(this, PopRef(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, PopRef(L));
            case LUA_TUSERDATA:
                return TryGetObject(L, idx, out var o) ? o : null;
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            case LUA_TCDATA when TryGetObject(L, idx, out var e): return e;
            default:
                lua_pushvalue(L, idx);
                return new LuaRef(this, PopRef(L));
        }
    }

    /// <summary>
    /// Reads the top value as T, then cuts the stack back to top, the height the caller wants
    /// restored. The number branches do not check the Lua type: nil gives 0, the string "12" gives
    /// 12, and 3.9 as int gives 3.
    /// </summary>
    internal T PopResult<T>(IntPtr L, int top)
    {
        T r;
        if (typeof(T) == typeof(double)) { double d = lua_tonumber(L, -1); r = Unsafe.As<double, T>(ref d); }
        else if (typeof(T) == typeof(float)) { float f = (float)lua_tonumber(L, -1); r = Unsafe.As<float, T>(ref f); }
        else if (typeof(T) == typeof(int)) { int i = (int)lua_tonumber(L, -1); r = Unsafe.As<int, T>(ref i); }
        else if (typeof(T) == typeof(long)) { long l = (long)lua_tonumber(L, -1); r = Unsafe.As<long, T>(ref l); }
        else if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, -1) != 0; r = Unsafe.As<bool, T>(ref b); }
        else if (typeof(T) == typeof(LuaByteBuffer) && lua_type(L, -1) == LUA_TSTRING)
        {
            var buf = new LuaByteBuffer(LuaValues.ReadByteArray(L, -1)); // raw bytes, not text
            r = Unsafe.As<LuaByteBuffer, T>(ref buf);
        }
        else if (typeof(T).IsValueType && InlineSlot<T>.Index >= 0 && InlinePointer<T>(L, -1) is var p && p != null)
            r = Unsafe.ReadUnaligned<T>(p);
        else if (typeof(T) == typeof(byte[]) && lua_type(L, -1) == LUA_TSTRING)
        {
            var bytes = LuaValues.ReadByteArray(L, -1);
            r = Unsafe.As<byte[], T>(ref bytes);
        }
        else
        {
            object? o;
            // The conversion can throw, so the stack is restored in finally; a null result becomes
            // the default of T.
            try { o = Converter.ChangeType(this, ToObject(L, -1), typeof(T)); }
            finally { lua_settop(L, top); }
            return o == null ? default! : (T)o;
        }
        // The stack is cut only after the read: until then the slot keeps the userdata, and the
        // bytes p points to, from being collected.
        lua_settop(L, top);
        return r;
    }
}
