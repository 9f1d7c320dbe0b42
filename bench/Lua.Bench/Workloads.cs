namespace Bindery.Bench;

/// <summary>The C# side every runtime calls: a static method and an object with a method and a property.</summary>
public static class Calc
{
    public static double Add(double a, double b) => a + b;
}

public sealed class Counter
{
    public double Value { get; set; } = 3;

    public double Mul(double a, double b) => a * b;
}

/// <summary>The four workloads, one implementation per runtime. Lua → C# workloads loop <see cref="LuaCalls.N"/> times inside Lua.</summary>
public abstract class Runtime : IDisposable
{
    public const string LoopStatic = "function runStatic(n) local s = 0 for i = 1, n do s = Calc.Add(i, 2) end return s end";
    public const string LoopInstance = "function runInstance(n) local s = 0 for i = 1, n do s = obj:Mul(i, 2) + obj.Value end return s end";
    public const string Functions = "function add(a, b) return a + b end function len(s) return #s end";

    public abstract double LuaCallsStatic(int n);
    public abstract double LuaCallsInstance(int n);
    public abstract double CSharpCallsLua(double a, double b);
    public abstract double PassBytes();
    public abstract void Dispose();

    protected static readonly byte[] Kilobyte = MakeKilobyte();

    static byte[] MakeKilobyte()
    {
        var b = new byte[1024];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 7);
        return b;
    }
}
