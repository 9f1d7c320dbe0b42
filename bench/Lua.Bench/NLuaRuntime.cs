namespace Bindery.Bench;

public sealed class NLuaRuntime : Runtime
{
    readonly NLua.Lua _lua = new();
    readonly NLua.LuaFunction _static, _instance, _add, _len;

    public NLuaRuntime()
    {
        _lua.DoString("Calc = {}");
        _lua.RegisterFunction("Calc.Add", typeof(Calc).GetMethod(nameof(Calc.Add)));
        _lua["obj"] = new Counter();
        _lua.DoString(LoopStatic + " " + LoopInstance + " " + Functions);
        _static = _lua.GetFunction("runStatic");
        _instance = _lua.GetFunction("runInstance");
        _add = _lua.GetFunction("add");
        _len = _lua.GetFunction("len");
    }

    public override double LuaCallsStatic(int n) => Convert.ToDouble(_static.Call(n)[0]);
    public override double LuaCallsInstance(int n) => Convert.ToDouble(_instance.Call(n)[0]);
    public override double CSharpCallsLua(double a, double b) => Convert.ToDouble(_add.Call(a, b)[0]);
    // NLua pushes a byte[] as an object; a byte string goes through its KeraLua state.
    public override double PassBytes()
    {
        var L = _lua.State;
        L.GetGlobal("len");
        L.PushBuffer(Kilobyte);
        L.Call(1, 1);
        double r = L.ToNumber(-1);
        L.Pop(1);
        return r;
    }
    public override void Dispose() => _lua.Dispose();
}
