namespace Ravo.Lua.Interop;

/// <summary>An error a C# function raises in Lua with exactly this text (no exception type in front).</summary>
internal sealed class LuaScriptError(string message) : Exception(message);
