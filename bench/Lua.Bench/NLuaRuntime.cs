/*
 * Runs the shared Lua loops through NLua, which finds C# members by reflection. The constructor
 * fills a Calc table with registered methods, sets the obj and start globals, loads the script and
 * fetches its functions. Most overrides call such a function and convert the first element of the
 * returned object array; PassBytes works on the underlying state's stack instead.
 */
namespace Ravo.Lua.Bench;

public sealed class NLuaRuntime : Runtime
{
    readonly NLua.Lua _lua = new();
    readonly NLua.LuaFunction _static, _instance, _add, _len, _call, _set, _string, _array, _vector;
    readonly Counter _counter = new();

    public NLuaRuntime()
    {
        // The table has to exist first, because the dotted names below store each function as a
        // field of it.
        _lua.DoString("Calc = {}");
        _lua.RegisterFunction("Calc.Add", typeof(Calc).GetMethod(nameof(Calc.Add)));
        _lua.RegisterFunction("Calc.Length", typeof(Calc).GetMethod(nameof(Calc.Length)));
        // NLua does not turn a table into a double[] by itself; this does it the way it reads tables.
        _lua.RegisterFunction("Calc.Sum", typeof(NLuaRuntime).GetMethod(nameof(SumTable)));
        _lua.RegisterFunction("Calc.Scale", typeof(Calc).GetMethod(nameof(Calc.Scale)));
        _lua["obj"] = _counter;
        _lua["start"] = Start;
        _lua.DoString(LoopStatic + " " + LoopInstance + " " + Functions + "\n" + LoopShapes);
        _static = _lua.GetFunction("runStatic");
        _instance = _lua.GetFunction("runInstance");
        _add = _lua.GetFunction("add");
        _len = _lua.GetFunction("len");
        _call = _lua.GetFunction("runCall");
        _set = _lua.GetFunction("runSet");
        _string = _lua.GetFunction("runString");
        _array = _lua.GetFunction("runArray");
        _vector = _lua.GetFunction("runVector");
    }

    /// <summary>
    /// Must stay public, since GetMethod with only a name finds public methods.
    /// </summary>
    public static double SumTable(NLua.LuaTable t)
    {
        var a = new double[t.Keys.Count];
        for (int i = 0; i < a.Length; i++) a[i] = Convert.ToDouble(t[i + 1]);
        return Calc.Sum(a);
    }

    /// <summary>
    /// Call returns all Lua results as objects, and the script's single result is element 0.
    /// </summary>
    public override double LuaCallsStatic(int n) => Convert.ToDouble(_static.Call(n)[0]);
    public override double LuaCallsInstance(int n) => Convert.ToDouble(_instance.Call(n)[0]);
    public override double CSharpCallsLua(double a, double b) => Convert.ToDouble(_add.Call(a, b)[0]);
    // NLua pushes a byte[] as an object; a byte string goes through its KeraLua state.
    public override double PassBytes()
    {
        var L = _lua.State;
        L.GetGlobal("len");
        L.PushBuffer(Kilobyte);
        // One argument, one result: the call replaces the function and the buffer with the length,
        // and Pop(1) restores the stack.
        L.Call(1, 1);
        double r = L.ToNumber(-1);
        L.Pop(1);
        return r;
    }
    public override double InstanceCall(int n) => Convert.ToDouble(_call.Call(n)[0]);
    /// <summary>
    /// Returns what the C# object holds after the loop, not what the Lua function returned.
    /// </summary>
    public override double PropertySet(int n) { _set.Call(n); return _counter.Value; }
    public override double StringArgument(int n) => Convert.ToDouble(_string.Call(n)[0]);
    public override double NumberTableToArray(int n) => Convert.ToDouble(_array.Call(n)[0]);
    public override double VectorInOut(int n) => ((System.Numerics.Vector3)_vector.Call(n)[0]).X;
    /// <summary>
    /// Lua's 'count' is in kilobytes, the unit HeapGrowth expects before it multiplies by 1024. The
    /// query itself runs a small chunk in the heap being measured.
    /// </summary>
    public override double LuaHeapKB() => Convert.ToDouble(_lua.DoString("return collectgarbage('count')")[0]);
    public override void LuaGC(string what) => _lua.DoString($"collectgarbage('{what}')");
    public override void Dispose() => _lua.Dispose();
}
