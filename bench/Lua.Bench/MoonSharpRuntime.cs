/*
 * Runs the shared Lua loops on MoonSharp, an interpreter written in C#, so no native state is
 * involved. The constructor registers the C# types, publishes Calc, obj and start as globals, runs
 * the script and keeps its functions as DynValues. Each override passes one of them to Script.Call
 * and unwraps the number or the userdata that comes back.
 */
using MoonSharp.Interpreter;

namespace Ravo.Lua.Bench;

public sealed class MoonSharpRuntime : Runtime
{
    readonly Script _script = new();
    readonly DynValue _static, _instance, _add, _len, _call, _set, _string, _array, _vector;
    readonly Counter _counter = new();

    public MoonSharpRuntime()
    {
        // MoonSharp exposes only registered types, so registration comes before any value of these
        // types is handed to the script.
        UserData.RegisterType(typeof(Calc));
        UserData.RegisterType<Counter>();
        UserData.RegisterType<System.Numerics.Vector3>();
        _script.Globals["Calc"] = UserData.CreateStatic(typeof(Calc));
        _script.Globals["obj"] = _counter;
        _script.Globals["start"] = UserData.Create(Start);
        _script.DoString(LoopStatic + " " + LoopInstance + " " + Functions + "\n" + LoopShapes);
        _static = _script.Globals.Get("runStatic");
        _instance = _script.Globals.Get("runInstance");
        _add = _script.Globals.Get("add");
        _len = _script.Globals.Get("len");
        _call = _script.Globals.Get("runCall");
        _set = _script.Globals.Get("runSet");
        _string = _script.Globals.Get("runString");
        _array = _script.Globals.Get("runArray");
        _vector = _script.Globals.Get("runVector");
    }

    public override double LuaCallsStatic(int n) => _script.Call(_static, n).Number;
    public override double LuaCallsInstance(int n) => _script.Call(_instance, n).Number;
    public override double CSharpCallsLua(double a, double b) => _script.Call(_add, a, b).Number;
    // MoonSharp strings are .NET strings: the bytes become one char per byte, converted on every call as the
    // others push theirs on every call.
    public override double PassBytes() => _script.Call(_len, DynValue.NewString(Latin1(Kilobyte))).Number;
    public override double InstanceCall(int n) => _script.Call(_call, n).Number;
    public override double PropertySet(int n) { _script.Call(_set, n); return _counter.Value; }
    public override double StringArgument(int n) => _script.Call(_string, n).Number;
    public override double NumberTableToArray(int n) => _script.Call(_array, n).Number;
    public override double VectorInOut(int n) => ((System.Numerics.Vector3)_script.Call(_vector, n).UserData.Object).X;
    /// <summary>
    /// There is no separate Lua heap to measure: script values live on the .NET heap. NaN carries
    /// through HeapGrowth's subtraction, so its rows print NaN and not a misleading zero.
    /// </summary>
    public override double LuaHeapKB() => double.NaN;
    public override void LuaGC(string what) { }
    public override void Dispose() { }

    static string Latin1(byte[] b) => string.Create(b.Length, b, static (span, bytes) =>
    {
        // Each byte becomes the char with the same code, for example 0xE9 becomes U+00E9. The
        // length therefore stays 1024, which a UTF-8 decode would not guarantee for bytes above
        // 0x7F.
        for (int i = 0; i < bytes.Length; i++) span[i] = (char)bytes[i];
    });
}
