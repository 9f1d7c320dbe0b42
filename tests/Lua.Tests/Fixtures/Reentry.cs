namespace Ravo.Lua.Tests;

/// <summary>Lua → C# → Lua → ... for the re-entry test.</summary>
public static class Reentry
{
    public static LuaState? State;

    public static double Down(int n)
    {
        if (n < 0) return -n;
        using var f = State!.GetFunction("deepest")!;
        return f.Invoke<int, double>(n);
    }
}
