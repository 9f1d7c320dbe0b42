namespace Bindery.Bench;

public sealed class BinderyRuntime : Runtime
{
    readonly LuaState _lua = new();
    readonly LuaFunction _static, _instance, _add, _len;
    readonly LuaByteBuffer _bytes = new(Kilobyte);

    public BinderyRuntime(bool watched = false)
    {
        if (watched) _ = new LuaWatchdog(_lua, TimeSpan.FromSeconds(20)) { MemoryLimit = 1L << 30 };
        _lua.Bind(typeof(Calc));
        _lua.SetGlobal("obj", new Counter());
        _lua.DoString("Calc = Bindery.Bench.Calc; " + LoopStatic + " " + LoopInstance + " " + Functions);
        _static = _lua.GetFunction("runStatic")!;
        _instance = _lua.GetFunction("runInstance")!;
        _add = _lua.GetFunction("add")!;
        _len = _lua.GetFunction("len")!;
    }

    public override double LuaCallsStatic(int n) => _static.Invoke<int, double>(n);
    public override double LuaCallsInstance(int n) => _instance.Invoke<int, double>(n);
    public override double CSharpCallsLua(double a, double b) => _add.Invoke<double, double, double>(a, b);
    public override double PassBytes() => _len.Invoke<LuaByteBuffer, double>(_bytes);
    public override void Dispose() => _lua.Dispose();
}
