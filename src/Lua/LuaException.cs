namespace Ravo.Lua;

/// <summary>
/// A Lua error that reached the host: the script's message, with a Lua traceback when there is one. When the
/// error began as a C# exception inside a call from Lua, that exception is the inner exception.
/// </summary>
public sealed class LuaException : Exception, Engine.IScriptError
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null) : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    public string? LuaTraceback { get; }

    string? Engine.IScriptError.ScriptTraceback => LuaTraceback;

    /// <summary>Where the Lua function a delegate called was defined ("file.lua:12"), when the error came from one.</summary>
    public string? Function { get; internal set; }

    string? Engine.IScriptError.ScriptFunction => Function;

    public override string? StackTrace =>
        LuaTraceback == null ? base.StackTrace : LuaTraceback + Environment.NewLine + base.StackTrace;
}
