using Engine;

/// <summary>Where development builds keep loose scripts in the writable folder, and two switches scripts read.</summary>
[ScriptVisible]
public static class LuaConst
{
    public static string osDir = "Android";
    public static string luaResDir = Paths.Writable + "/" + osDir + "/Lua";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
