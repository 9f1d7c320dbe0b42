using MoonSharp.Interpreter;

namespace Bindery.Bench;

public sealed class MoonSharpRuntime : Runtime
{
    readonly Script _script = new();
    readonly DynValue _static, _instance, _add, _len;
    // MoonSharp strings are .NET strings: the nearest thing to a byte string is one char per byte.
    readonly DynValue _bytes = DynValue.NewString(new string(Array.ConvertAll(Kilobyte, b => (char)b)));

    public MoonSharpRuntime()
    {
        UserData.RegisterType(typeof(Calc));
        UserData.RegisterType<Counter>();
        _script.Globals["Calc"] = UserData.CreateStatic(typeof(Calc));
        _script.Globals["obj"] = new Counter();
        _script.DoString(LoopStatic + " " + LoopInstance + " " + Functions);
        _static = _script.Globals.Get("runStatic");
        _instance = _script.Globals.Get("runInstance");
        _add = _script.Globals.Get("add");
        _len = _script.Globals.Get("len");
    }

    public override double LuaCallsStatic(int n) => _script.Call(_static, n).Number;
    public override double LuaCallsInstance(int n) => _script.Call(_instance, n).Number;
    public override double CSharpCallsLua(double a, double b) => _script.Call(_add, a, b).Number;
    public override double PassBytes() => _script.Call(_len, _bytes).Number;
    public override void Dispose() { }
}
