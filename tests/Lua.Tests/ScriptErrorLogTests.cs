using Ravo.Testing;
using Engine;
using Engine.Events;
using Engine.Platform;

namespace Ravo.Lua.Tests;

/// <summary>Script errors that reach the engine's log from its callbacks: each line names the script's file and line.</summary>
public class ScriptErrorLogTests : LuaTest
{
    sealed class CallsLua : Behaviour
    {
        public LuaFunction? Fn;
        protected override void Update() => Fn?.Call();
    }

    [Theory]
    [InlineData("error({ code = 7 })")]          // an error object: no text, no place
    [InlineData("error('no place given', 0)")]  // a message without its position
    [InlineData("local t = nil; return t.x")]   // a runtime error
    public void An_error_in_any_callback_is_logged_with_its_traceback_and_file_line(string fault)
    {
        TestWorld.Reset();
        MainThread.Claim();
        var backend = new HeadlessBackend(64, 64);
        backend.Open(new WindowOptions("lua", 64, 64));
        using var loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 0.05 });
        WriteScript("hostile.lua", "local function deeper()\n" + fault + "\nend\nfunction hostile() deeper() end\n");
        Lua.DoFile("hostile.lua");
        var host = new Node("host").AddComponent<CallsLua>();
        host.Fn = Lua.GetFunction("hostile");
        var clicked = new UIEvent();
        clicked.AddListener(Lua.GetFunction("hostile")!.ToDelegate<Action>());

        loop.Tick();       // a component's frame callback
        clicked.Invoke();  // an engine event with a Lua listener
        var errors = Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Contains("stack traceback:", e);
            Assert.Contains("hostile.lua:2: in function 'deeper'", e);
            Assert.Contains("hostile.lua:4: in function", e);
        });
        TestWorld.Reset();
    }
}
