/*
 * Pins the exact wording and position of errors that a script author gets to see. The theory runs
 * faulty chunks against a Panel in the global p and compares the complete message, so a position
 * repeated on the way through C# would fail. The last test covers a listener called from C#, where
 * the error goes to the log.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>Error messages say what went wrong in the script's terms, once, at the script's place.</summary>
public class MessageTests : LuaTest
{
    public MessageTests()
    {
        Lua.Bind(new[] { typeof(Panel), typeof(Overloads) });
        Run("F = Ravo.Lua.Tests.Fixtures; p = F.Panel()");
    }

    /// <summary>
    /// The line defaults to 1; the last case passes 2 because its failing function stands after a
    /// line break. In both veto cases the error crosses from Lua through the C# method Check and
    /// back, and must still carry one position.
    /// </summary>
    [Theory]
    [InlineData("p.Title = 'x'", "cannot set 'Title': it is read-only in Ravo.Lua.Tests.Fixtures.Panel")]
    [InlineData("p.Id = 1", "cannot set 'Id': it is read-only in Ravo.Lua.Tests.Fixtures.Panel")]
    [InlineData("p.Nothing = 1", "cannot set 'Nothing': Ravo.Lua.Tests.Fixtures.Panel has no field or property of that name")]
    [InlineData("F.Panel.Version = 4", "cannot set 'Version': it is read-only")]
    [InlineData("p.Map = 5", "cannot set 'Map' (function expected, got number)")]
    [InlineData("F.Overloads.TotalOf('x')", "bad argument #1 to 'TotalOf' (values: table expected, got string)")]
    [InlineData("F.Panel.Check(function() error('veto failed') end)", "veto failed")]
    [InlineData("F.Panel.Check(\n  function() error('veto failed') end)", "veto failed", 2)]
    public void Messages_name_the_fault_in_script_terms_with_the_place_once(string chunk, string message, int line = 1)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        Assert.Equal($"test.lua:{line}: {message}", e.Message);
    }

    [Fact]
    public void A_failing_lua_listener_is_named_by_its_place()
    {
        Engine.MainThread.Claim();
        Lua.Bind(typeof(Engine.Events.UIEvent));
        // The event is raised from C# with no script running, so the failure is expected in the
        // log and not as an exception.
        Run("""
            ev = Engine.Events.UIEvent()
            ev:AddListener(function()
              error('listener broke')
            end)
            """);
        ((Engine.Events.UIEvent)Eval("ev")!).Invoke();
        var line = Assert.Single(Logged, l => l.Text.Contains("listener broke")).Text;
        Assert.StartsWith("LuaException: test.lua:3: listener broke (in the Lua function at test.lua:2)", line);
    }
}
