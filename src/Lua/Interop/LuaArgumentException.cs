namespace Ravo.Lua.Interop;

/// <summary>A Lua value that does not fit a parameter; the callable turns it into Lua's "bad argument" text.</summary>
internal sealed class LuaArgumentException(int index, string expected, string? detail = null) : Exception(detail ?? expected)
{
    public int Index { get; } = index;
    public string Expected { get; } = expected;
    public string? Detail { get; } = detail;

    /// <summary>The C# parameter the value was for, filled in by the method group that called the member.</summary>
    public string? Parameter { get; set; }
}
