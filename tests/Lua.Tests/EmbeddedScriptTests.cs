/*
 * Checks which places are reported when the Lua code embedded in the Ravo.Lua assembly takes part
 * in an error. A refusal by the sandbox or the watchdog must blame the script's line in its
 * message, while its traceback points into the embedded file at a line that LineOf looks up. The
 * other tests cover a C# exception thrown under a script and a request for a file that is not
 * embedded.
 */
namespace Ravo.Lua.Tests;

/// <summary>The layer's own Lua is embedded files: errors and tracebacks in it read "ravo/FILE:LINE".</summary>
public class EmbeddedScriptTests : LuaTest
{
    /// <summary>
    /// Set by the watchdog case alone and null otherwise; a field, so that Dispose can end it even
    /// when an assertion fails.
    /// </summary>
    LuaWatchdog? _dog;

    public override void Dispose()
    {
        // The watchdog works on the state that the base class closes, so it goes first.
        _dog?.Dispose();
        base.Dispose();
    }

    /// <summary>The line of <paramref name="file"/> that holds <paramref name="text"/>, found in the embedded file itself.</summary>
    static int LineOf(string file, string text)
    {
        var lines = EmbeddedScripts.Text(typeof(LuaState).Assembly, file).Split('\n');
        // The first match wins, so the text must not occur earlier in the file. FindIndex counts
        // from 0 and gives -1 for no match, which the assertion catches before 1 is added.
        int i = Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(i >= 0, $"'{text}' is not in {file}");
        return i + 1;
    }

    [Theory]
    [InlineData("sandbox", "os.execute('true')", "LuaSandbox.lua", "is not available to scripts in this build\", 2)")]
    [InlineData("watchdog", "jit.on()", "LuaWatchdog.Jit.lua", "error(\"jit.on: ")]
    public void A_refusal_blames_the_script_and_its_traceback_names_the_embedded_file_and_line(string guard, string call, string file, string raisedAt)
    {
        if (guard == "sandbox") LuaSandbox.Apply(Lua);
        else _dog = new LuaWatchdog(Lua, TimeSpan.FromSeconds(5));
        var e = Assert.Throws<LuaException>(() => Run("local x = 1\n" + call));
        Assert.StartsWith("test.lua:2: ", e.Message);
        Assert.Contains($"\travo/{file}:{LineOf(file, raisedAt)}: ", e.LuaTraceback);
    }

    [Fact]
    public void The_layers_own_frames_stay_out_of_tracebacks_under_their_new_name()
    {
        Lua.RegisterFunction("Fail", _ => throw new InvalidOperationException("boom"));
        var e = Assert.Throws<LuaException>(() => Run("Fail()"));
        Assert.StartsWith("test.lua:1: ", e.Message);
        Assert.DoesNotContain(Bootstrap.ChunkName[1..], e.LuaTraceback);
    }

    [Fact]
    public void A_file_that_is_not_embedded_is_a_clear_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => EmbeddedScripts.Read(typeof(LuaState).Assembly, "Missing.lua"));
        Assert.Equal("the Lua file 'ravo/Missing.lua' is not embedded in Ravo.Lua", e.Message);
    }
}
