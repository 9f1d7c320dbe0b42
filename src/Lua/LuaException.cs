namespace Bindery;

/// <summary>A Lua error that reached the host: the script's message, with a Lua traceback when there is one.</summary>
public sealed class LuaException(string message, string? luaTraceback = null) : Exception(message)
{
    public string? LuaTraceback { get; } = luaTraceback;
}
