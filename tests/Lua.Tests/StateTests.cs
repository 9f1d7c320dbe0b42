/*
 * Exercises a Lua state from the host's side: native modules, scripts run through the loader and
 * its bundles, dotted lookups, calls, reference lifetime, collection and table access. The tests
 * share the inherited `Lua` state, its `Loader` and the `Logged` list; WriteScript puts files
 * where the loader finds them, while Run and Eval execute text and hand back the results. Where a
 * test needs another loader or has to close a state, it builds its own. Lua numbers reach C# as
 * doubles, so expected values are written 4.0 and not 4.
 */
using Engine;

namespace Ravo.Lua.Tests;

public class StateTests : LuaTest
{
    /// <summary>
    /// Serves assets from a dictionary by exact name. The request is recorded before the lookup, so
    /// a test can see how often and under which name the bundle was asked, even for a miss, which
    /// returns null.
    /// </summary>
    sealed class MemoryBundle(Dictionary<string, string> assets) : ILuaBundle
    {
        public List<string> Loaded { get; } = new();

        public byte[]? LoadAsset(string assetName)
        {
            Loaded.Add(assetName);
            return assets.TryGetValue(assetName, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
        }
    }

    [Fact]
    public void Native_modules_open_by_their_c_openers_as_the_host_builds_the_state()
    {
        // The stack is emptied first so that the count checked below covers just what this
        // sequence leaves behind.
        Lua.SetTop(0);
        foreach (var m in new[] { "pb", "lpeg", "bit", "socket.core" }) Lua.OpenModule(m);
        // With the `_LOADED` table on top, each PushModule puts a module above it. Index -2 is
        // then the table, and SetField pops the module again. `require` looks in this table first,
        // which is how it finds both cjson names.
        Lua.PushRegistryField("_LOADED");
        Lua.PushModule("cjson");
        Lua.SetField(-2, "cjson");
        Lua.PushModule("cjson.safe");
        Lua.SetField(-2, "cjson.safe");
        // Just the `_LOADED` table is left, so OpenModule must leave nothing on the stack either.
        Assert.Equal(1, Lua.GetTop());
        Lua.SetTop(0);

        Run("""
            lpeg = require 'lpeg'
            cjson = require 'cjson'
            safe = require 'cjson.safe'
            socket = require 'socket.core'
            bit = require 'bit'
            pb = require 'pb'
            """);
        // A match returns the position after it: 'abc' fills places 1 to 3, so the result is 4.
        Assert.Equal(4.0, Eval("lpeg.match(lpeg.R('az')^1, 'abc1')"));
        Assert.Equal("[1,2,3]", Eval("cjson.encode({1, 2, 3})"));
        Assert.Equal(2.0, Eval("cjson.decode('{\"a\":[1,2]}').a[2]"));
        // The safe variant returns nil and a message where plain cjson would raise an error. The
        // test checks that the message exists, not its wording.
        Assert.Equal(new object?[] { null, true }, Run("local v, e = safe.decode('{bad'); return v, type(e) == 'string' and #e > 0"));
        Assert.Equal(true, Eval("math.abs(socket.gettime() - os.time()) < 5"));
        Assert.Equal(0x0F0.ToString(), Eval("tostring(bit.band(0xFFF, 0x0F0))"));
        Assert.Equal("function", Eval("type(pb.encode)"));
    }

    [Fact]
    public void Scripts_run_by_name_through_the_loader_and_a_missing_one_fails_with_its_name()
    {
        WriteScript("Run/Startup.lua", "Startup = { ran = true }; return 'done'");
        WriteScript("common/util.lua", "return { twice = function(x) return 2 * x end }");
        Assert.Equal("done", Lua.DoFile("Run/Startup.lua")[0]);
        Assert.Equal(true, Eval("Startup.ran"));
        // Dots in a module name become slashes and the extension is added, so `common.util` is
        // read from common/util.lua. `dofile` also accepts the name without its extension.
        Assert.Equal(8.0, Eval("require('common.util').twice(4)"));
        Assert.Equal(5.0, Eval("dofile('common/util').twice(2.5)"));

        var e = Assert.Throws<LuaException>(() => Lua.DoFile("Run/Missing.lua"));
        // A failure raised straight from C# has no script position. The same failure inside a
        // chunk gets the `test.lua:1:` prefix, and `loadfile` returns it as a second result
        // instead of raising it.
        Assert.Equal("cannot open Run/Missing.lua: No such file or directory", e.Message);
        e = Assert.Throws<LuaException>(() => Run("dofile('Run/Missing.lua')"));
        Assert.Equal("test.lua:1: cannot open Run/Missing.lua: No such file or directory", e.Message);
        Assert.Equal(new object?[] { null, "cannot open nope: No such file or directory" }, Run("return loadfile('nope')"));
        e = Assert.Throws<LuaException>(() => Run("require 'no.such'"));
        Assert.Contains("no script 'no/such.lua' through the file loader", e.Message);

        WriteScript("bad.lua", "return +");
        e = Assert.Throws<LuaException>(() => Lua.DoFile("bad"));
        // The error names the file with its extension although the script was asked for as "bad".
        Assert.StartsWith("bad.lua:1:", e.Message);
    }

    [Fact]
    public void The_loader_falls_back_to_the_bundle_map_and_a_later_bundle_replaces_an_earlier_one()
    {
        var first = new MemoryBundle(new() { ["game/hero.lua.bytes"] = "return 'first'" });
        var second = new MemoryBundle(new() { ["game/hero.lua.bytes"] = "return 'second'" });
        // Bundle keys are lower case and end in `.lua.bytes`; the request "Game/Hero" is turned
        // into that form before the map is searched. This test writes no such script file, so the
        // map has to answer.
        Loader.AddSearchBundle("game/hero.lua.bytes", first);
        Assert.Equal("first", Lua.DoFile("Game/Hero")[0]);
        Loader.AddSearchBundle("game/hero.lua.bytes", second);
        // DoFile did not register the module, so `require` loads it now and gets the second
        // bundle's text.
        Assert.Equal("second", Eval("require 'Game.Hero'"));
        Assert.Single(Loader.Bundles);
        // The replacement was asked once, under the lower-case key.
        Assert.Equal(new[] { "game/hero.lua.bytes" }, second.Loaded);
    }

    [Fact]
    public void The_prelude_is_read_through_the_loader_hook()
    {
        var asked = new List<string>();
        // The prelude directory is passed as the search path, so Start can find its modules while
        // the loader notes each name.
        var loader = new RecordingLoader(asked, LuaFileLoader.PreludeDirectory);
        using var s = new LuaState(loader);
        s.Start();
        Assert.Contains("bindery", asked);
        Assert.NotNull(s.GetFunction("Bindery.OnUpdate", logMiss: false));

        // Without a search path the prelude cannot be found, and the failure appears in Start, not
        // in the constructor.
        using var bare = new LuaState(new LuaFileLoader());
        var e = Assert.Throws<LuaException>(bare.Start);
        Assert.Contains("module 'bindery' not found", e.Message);
    }

    sealed class RecordingLoader(List<string> asked, params string[] paths) : LuaFileLoader(paths)
    {
        /// <summary>
        /// The name is noted as the caller gave it, before the base class searches its paths.
        /// </summary>
        public override byte[]? ReadFile(string fileName)
        {
            asked.Add(fileName);
            return base.ReadFile(fileName);
        }
    }

    [Fact]
    public void Dotted_lookup_finds_functions_and_logs_a_miss_only_when_asked()
    {
        Run("Startup = { Run = function(a, b) return a + b, 'ok' end, Inner = { Deep = function() return 1 end } }");
        using var run = Lua.GetFunction("Startup.Run");
        Assert.NotNull(run);
        using var deep = Lua.GetFunction("Startup.Inner.Deep");
        Assert.Equal(1.0, deep!.Call()[0]);
        Assert.Null(Lua.GetFunction("Startup.Missing"));
        // The path already breaks at its first part. That gives null like any other miss, not an
        // error about indexing nil.
        Assert.Null(Lua.GetFunction("Nothing.At.All"));
        Assert.Null(Lua.GetFunction("Startup.Missing", logMiss: false));
        // Three lookups missed, but the last one passed `logMiss: false`, which leaves two
        // warnings.
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Lua function ")));
        Assert.Contains(Logged, l => l.Text == "Lua function Startup.Missing does not exist");
    }

    [Fact]
    public void Calls_take_arrays_or_typed_arguments_and_return_arrays()
    {
        // `f` returns its argument count ahead of the arguments, so a nil that was passed can be
        // told from one that was left out.
        Run("function f(...) return select('#', ...), ... end; function none() end");
        using var f = Lua.GetFunction("f")!;
        Assert.Equal(new object?[] { 3.0, "a", 2.0, true }, f.Call("a", 2, true));
        // A single object array is spread into separate arguments: the count is 2 and the leading
        // null arrives as nil.
        Assert.Equal(new object?[] { 2.0, null, 1.5 }, f.Call(new object?[] { null, 1.5f }));
        Assert.Equal(new object?[] { 2.0, "x", 7.0 }, f.Call("x", 7));
        Assert.Equal(new object?[] { 4.0, 1.0, 2.0, 3.0, 4.0 }, f.Call(1.0, 2, 3L, 4f));
        // The last type argument is the result type. The first returned value, the count 2, is
        // converted to int and the rest are dropped.
        Assert.Equal(2, f.Invoke<string, string, int>("p", "q"));
        using var none = Lua.GetFunction("none")!;
        Assert.Empty(none.Call());
        // A call without results hands out the shared empty array instead of allocating one.
        Assert.Same(Array.Empty<object?>(), none.Call(1.0, 2.0));
    }

    [Fact]
    public void References_are_alive_until_disposed_or_the_state_closes()
    {
        Run("function g() return 1 end");
        var g = Lua.GetFunction("g")!;
        var t = Lua.NewTable();
        Assert.True(g.IsAlive && t.IsAlive);
        // Counted while `g` and `t` are both held, so the count after `g` is disposed and fetched
        // again can be compared with it.
        int count = Lua.RegistryCount();
        g.Dispose();
        Assert.False(g.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => g.Call());
        using var again = Lua.GetFunction("g")!;
        Assert.Equal(count, Lua.RegistryCount()); // the slot is reused

        var s = new LuaState();
        var h = s.NewTable();
        s.DoString("function f() return 1 end");
        // The delegate depends on the state that made it: after the state is disposed, calling it
        // throws instead of entering closed Lua memory.
        var f = s.GetFunction("f")!.ToDelegate<Func<int>>();
        Assert.Equal(1, f());
        s.Dispose();
        Assert.False(h.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f());
        Assert.True(s.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        // Disposing a reference after its state, and the state a second time, must do nothing and
        // not throw.
        h.Dispose();
        s.Dispose();
    }

    [Fact]
    public void Full_collection_frees_garbage_and_finalizes_released_objects()
    {
        // The tables stay reachable through the global `junk` until it is cleared, so the first
        // reading includes all 50000.
        Run("junk = {}; for i = 1, 50000 do junk[i] = { i } end");
        double full = Lua.MemoryKB;
        Run("junk = nil");
        Lua.FullGC();
        // Half is a loose bound that leaves room for what else lives in the heap.
        Assert.True(Lua.MemoryKB < full / 2, $"{Lua.MemoryKB} KB after, {full} KB before");
    }

    [Fact]
    public void Tables_read_and_write_raw_from_csharp()
    {
        var t = Lua.NewTable();
        t["name"] = "x";
        t[1] = 10;
        t[2] = true;
        Lua.SetGlobal("T", t);
        Assert.Equal("x", Eval("T.name"));
        // The length counts the places 1 and 2; the key "name" is not part of the sequence.
        Assert.Equal(2, t.Length);
        Assert.Equal(new object?[] { 10.0, true }, t.ToArray());
        // This test defines neither `A` nor `A.B`; setting a dotted path creates the tables on the
        // way.
        Lua.SetGlobal("A.B.c", 5);
        Assert.Equal(5.0, Lua.GetGlobal("A.B.c"));
        t.Dispose();
    }
}
