/*
 * Drives the shared Lua loops through the raw Lua C API, to give the other runtimes a lower bound
 * to be measured against. The constructor registers the unmanaged functions as globals, builds the
 * Lua tables and metatables the script expects, loads the script and keeps each Lua function as a
 * registry reference. An override pushes its function and arguments, calls it, reads the result
 * and pops it, so every call leaves the stack at the height it found. The callbacks are static and
 * reach C# state only through static fields.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Bench;

/// <summary>
/// The floor: the same Lua loops against bare lua_CFunctions written by hand for each shape, with no error
/// protocol, no overload resolution and no object table. Objects are found through a static, vectors travel as
/// 12-byte userdata without a finalizer. Nothing a binding layer does can be cheaper than this.
/// </summary>
public sealed unsafe class FloorRuntime : Runtime
{
    /// <summary>
    /// Static because an unmanaged callback receives only the Lua state and has no instance to read
    /// from. Instances of this class therefore share one counter.
    /// </summary>
    static readonly Counter s_counter = new();
    /// <summary>
    /// Registry reference to the vectors' metatable. It means something only in the state that made
    /// it, and it must be set before the first PushVector.
    /// </summary>
    static int s_vectorMeta;
    readonly LuaState _lua = new();
    readonly IntPtr L;
    readonly int _static, _instance, _add, _len, _call, _set, _string, _array, _vector;

    public FloorRuntime()
    {
        L = _lua.CurrentL;
        Global("rawAdd", &Add);
        Global("rawMul", &Mul);
        Global("rawValue", &Value);
        Global("rawSetValue", &SetValue);
        Global("rawLength", &Length);
        Global("rawSum", &Sum);
        Global("rawScale", &Scale);
        Global("rawX", &X);
        // obj is a userdata whose metatable sends methods to a table and fields to raw functions.
        _lua.DoString("""
            Calc = { Add = rawAdd, Length = rawLength, Sum = rawSum, Scale = rawScale }
            local methods = { Mul = rawMul }
            objMeta = { __index = function(o, k) local m = methods[k] if m then return m end return rawValue(o, k) end, __newindex = rawSetValue }
            vectorMeta = {}
            """);
        // The block's 8 bytes are never read: the callbacks go to s_counter instead. The userdata
        // exists to carry objMeta. Setting the metatable pops it, and SetGlobal then pops the
        // userdata, which leaves the stack empty again.
        lua_newuserdata(L, 8);
        PushGlobal("objMeta");
        lua_setmetatable(L, -2);
        SetGlobal("obj");
        PushGlobal("vectorMeta");
        // luaL_ref pops the table and returns an integer key, so PushVector can fetch the
        // metatable by index without a lookup by name.
        s_vectorMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        PushVector(L, Start);
        SetGlobal("start");
        // Runs after the raw functions, obj and start are in place. The references below can be
        // taken only once this chunk has defined the functions.
        _lua.DoString(LoopStatic + " " + LoopInstance + " " + Functions + "\n" + LoopShapes);
        _static = Ref("runStatic");
        _instance = Ref("runInstance");
        _add = Ref("add");
        _len = Ref("len");
        _call = Ref("runCall");
        _set = Ref("runSet");
        _string = Ref("runString");
        _array = Ref("runArray");
        _vector = Ref("runVector");
    }

    void Global(string name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        // Zero upvalues make this a plain C function.
        lua_pushcclosure(L, (IntPtr)f, 0);
        SetGlobal(name);
    }

    void SetGlobal(string name)
    {
        // The C API reads the name up to a zero byte, hence the added "\0". The array stays pinned
        // only for the call, and lua_setfield pops the value it stores.
        fixed (byte* k = System.Text.Encoding.ASCII.GetBytes(name + "\0")) lua_setfield(L, LUA_GLOBALSINDEX, k);
    }

    void PushGlobal(string name)
    {
        fixed (byte* k = System.Text.Encoding.ASCII.GetBytes(name + "\0")) lua_getfield(L, LUA_GLOBALSINDEX, k);
    }

    int Ref(string name)
    {
        // Leaves the stack unchanged: PushGlobal adds the function and luaL_ref takes it off while
        // anchoring it in the registry, where the collector cannot reclaim it.
        PushGlobal(name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Calls a referenced function with one number and returns one number. The stack goes up by two
    /// (function, argument), down to one result after lua_pcall, and back to its starting height
    /// with lua_settop(-2), which pops a single value.
    /// </summary>
    double Call1(int f, double a)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, f);
        lua_pushnumber(L, a);
        lua_pcall(L, 1, 1, 0);
        double r = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return r;
    }

    /// <summary>
    /// Leaves one new userdata on the stack. Its 12 bytes are the three floats of a Vector3,
    /// written straight into Lua's memory, and lua_setmetatable pops only the metatable.
    /// </summary>
    static void PushVector(IntPtr L, Vector3 v)
    {
        *(Vector3*)lua_newuserdata(L, 12) = v;
        lua_rawgeti(L, LUA_REGISTRYINDEX, s_vectorMeta);
        lua_setmetatable(L, -2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Add(IntPtr L)
    {
        lua_pushnumber(L, Calc.Add(lua_tonumber(L, 1), lua_tonumber(L, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Mul(IntPtr L)
    {
        // The operands are at 2 and 3 because a method call passes the object itself at 1.
        lua_pushnumber(L, s_counter.Mul(lua_tonumber(L, 2), lua_tonumber(L, 3)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Value(IntPtr L)
    {
        // Reached from objMeta's __index for any key that is not in the methods table. The object
        // and key arguments are ignored, so every such key reads Value.
        lua_pushnumber(L, s_counter.Value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetValue(IntPtr L)
    {
        // Lua calls __newindex with object, key and value, so the new value is at 3. The key is
        // not looked at.
        s_counter.Value = lua_tonumber(L, 3);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Length(IntPtr L)
    {
        // The length comes from Lua and not from a terminator, so zero bytes inside the string
        // count. Calc.Length takes a .NET string, so each call decodes a new one.
        byte* p = lua_tolstring(L, 1, out nuint len);
        lua_pushnumber(L, Calc.Length(System.Text.Encoding.UTF8.GetString(p, (int)len)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Sum(IntPtr L)
    {
        int n = (int)lua_objlen(L, 1);
        var a = new double[n];
        for (int i = 0; i < n; i++)
        {
            // Lua arrays start at 1, so a[0] comes from index 1. Each element is popped after it
            // is read; otherwise the stack would grow by one slot per element.
            lua_rawgeti(L, 1, i + 1);
            a[i] = lua_tonumber(L, -1);
            lua_settop(L, -2);
        }
        lua_pushnumber(L, Calc.Sum(a));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Scale(IntPtr L)
    {
        // The vector is copied out by value, so the argument in Lua keeps its contents and the
        // result is a fresh userdata.
        var v = *(Vector3*)lua_touserdata(L, 1);
        PushVector(L, Calc.Scale(v, (float)lua_tonumber(L, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int X(IntPtr L)
    {
        lua_pushnumber(L, ((Vector3*)lua_touserdata(L, 1))->X);
        return 1;
    }

    public override double LuaCallsStatic(int n) => Call1(_static, n);
    public override double LuaCallsInstance(int n) => Call1(_instance, n);

    public override double CSharpCallsLua(double a, double b)
    {
        // Same sequence as Call1 with two arguments: three values pushed, one result left by
        // lua_pcall, one popped.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _add);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        lua_pcall(L, 2, 1, 0);
        double r = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return r;
    }

    public override double PassBytes()
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _len);
        // Lua makes its own string from the bytes, so the array needs pinning only during the
        // push. Pushing on every call keeps that cost inside the measurement.
        fixed (byte* p = Kilobyte) lua_pushlstring(L, p, (nuint)Kilobyte.Length);
        lua_pcall(L, 1, 1, 0);
        double r = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return r;
    }

    public override double InstanceCall(int n) => Call1(_call, n);
    /// <summary>
    /// The loop's own result is dropped; the counter shows what the Lua side stored.
    /// </summary>
    public override double PropertySet(int n) { Call1(_set, n); return s_counter.Value; }
    public override double StringArgument(int n) => Call1(_string, n);
    public override double NumberTableToArray(int n) => Call1(_array, n);

    public override double VectorInOut(int n)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _vector);
        lua_pushnumber(L, n);
        lua_pcall(L, 1, 1, 0);
        // X is read before the pop, because once off the stack the userdata may be collected.
        double x = ((Vector3*)lua_touserdata(L, -1))->X;
        lua_settop(L, -2);
        return x;
    }

    public override double LuaHeapKB() => _lua.MemoryKB;
    public override void LuaGC(string what) => _lua.DoString($"collectgarbage('{what}')");
    public override void Dispose() => _lua.Dispose();
}
