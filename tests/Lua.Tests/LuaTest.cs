using Engine;
using Ravo.Testing;

namespace Ravo.Lua.Tests;

/// <summary>A started state whose loader sees the prelude and a scratch folder of scripts; log lines are captured.</summary>
public abstract class LuaTest : IDisposable
{
    protected LuaTest()
    {
        ScriptDir = Directory.CreateTempSubdirectory("bindery-tests-").FullName;
        Loader = new LuaFileLoader(ScriptDir, LuaFileLoader.PreludeDirectory);
        Lua = new LuaState(Loader);
        Lua.Start();
        Captured = new LogCapture();
    }

    protected LuaState Lua { get; }
    protected LuaFileLoader Loader { get; }
    protected string ScriptDir { get; }
    protected LogCapture Captured { get; }
    protected List<(string Text, LogLevel Level)> Logged => Captured.Lines;

    protected void WriteScript(string name, string source)
    {
        var path = Path.Combine(ScriptDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>Runs a chunk named "test.lua" so that error positions read "test.lua:LINE:".</summary>
    protected object?[] Run(string chunk) => Lua.DoString(chunk, "@test.lua");

    protected object? Eval(string expression) => Lua.DoString("return " + expression, "@test.lua")[0];

    public virtual void Dispose()
    {
        Captured.Dispose();
        Lua.Dispose();
        Directory.Delete(ScriptDir, true);
    }
}
