/*
 * Runs the shared Lua loops through the Bindery layer, with bound C# objects and typed function
 * handles. The constructor binds the C# side, loads the script and looks up one handle per call
 * shape; each override then invokes its handle on the same Lua state. Dispose closes that state,
 * so no handle can be used after it.
 */
using System.Numerics;

namespace Ravo.Lua.Bench;

public sealed class BinderyRuntime : Runtime
{
    readonly LuaState _lua = new();
    readonly LuaFunction _static, _instance, _add, _len, _call, _set, _string, _array, _vector;
    readonly LuaByteBuffer _bytes = new(Kilobyte);
    readonly Counter _counter = new();

    public BinderyRuntime(bool watched = false)
    {
        // Attached before any script runs, so loading is watched too. The heap ceiling is 1L << 30
        // = 1,073,741,824 bytes.
        if (watched) _ = new LuaWatchdog(_lua, TimeSpan.FromSeconds(20)) { MemoryLimit = 1L << 30 };
        _lua.Bind(typeof(Calc));
        _lua.SetGlobal("obj", _counter);
        _lua.SetGlobal("start", Start);
        // The alias gives the script the short name Calc for the type bound above. The handles
        // below exist only once this chunk has defined the functions.
        _lua.DoString("Calc = Ravo.Lua.Bench.Calc; " + LoopStatic + " " + LoopInstance + " " + Functions + "\n" + LoopShapes);
        _static = _lua.GetFunction("runStatic")!;
        _instance = _lua.GetFunction("runInstance")!;
        _add = _lua.GetFunction("add")!;
        _len = _lua.GetFunction("len")!;
        _call = _lua.GetFunction("runCall")!;
        _set = _lua.GetFunction("runSet")!;
        _string = _lua.GetFunction("runString")!;
        _array = _lua.GetFunction("runArray")!;
        _vector = _lua.GetFunction("runVector")!;
    }

    public override double LuaCallsStatic(int n) => _static.Invoke<int, double>(n);
    public override double LuaCallsInstance(int n) => _instance.Invoke<int, double>(n);
    public override double CSharpCallsLua(double a, double b) => _add.Invoke<double, double, double>(a, b);
    public override double PassBytes() => _len.Invoke<LuaByteBuffer, double>(_bytes);
    public override double InstanceCall(int n) => _call.Invoke<int, double>(n);
    /// <summary>
    /// The answer is read back from the C# object, not from Lua, so LuaCalls.Create's check (10 for
    /// n = 10) proves that the writes arrived.
    /// </summary>
    public override double PropertySet(int n) { _set.Invoke<int, double>(n); return _counter.Value; }
    public override double StringArgument(int n) => _string.Invoke<int, double>(n);
    public override double NumberTableToArray(int n) => _array.Invoke<int, double>(n);
    public override double VectorInOut(int n) => _vector.Invoke<int, Vector3>(n).X;
    public override double LuaHeapKB() => _lua.MemoryKB;
    public override void LuaGC(string what) => _lua.DoString($"collectgarbage('{what}')");
    public override void Dispose() => _lua.Dispose();
}
