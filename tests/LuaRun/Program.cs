using System.Globalization;
using Ravo.Lua;

// Runs one script file in a watched state, then optionally calls one of its functions: what the process tests of
// the watchdog need, without the whole player. Exit codes: 0 returned, 1 a Lua error (printed), 2 bad arguments.
if (args.Length is < 2 or > 3 || !double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
{
    Console.Error.WriteLine("usage: lua-run SCRIPT.lua TIME-LIMIT-SECONDS [FUNCTION]");
    return 2;
}
var path = Path.GetFullPath(args[0]);
using var lua = new LuaState(new LuaFileLoader(Path.GetDirectoryName(path)!, LuaFileLoader.PreludeDirectory));
lua.Start();
using var dog = new LuaWatchdog(lua, TimeSpan.FromSeconds(seconds));
try
{
    lua.DoFile(Path.GetFileNameWithoutExtension(path));
    if (args.Length == 3) (lua.GetFunction(args[2]) ?? throw new LuaException($"no function {args[2]}")).Run();
    Console.WriteLine("returned");
    return 0;
}
catch (LuaException e)
{
    Console.WriteLine("error: " + e.Message);
    return 1;
}
