/*
 * Runs scripts that try to get out of the Lua state and checks that they are refused with a known
 * error text or gain nothing, while ordinary script features keep working. Some tests call
 * LuaSandbox.Apply alone; others go through Sandbox(), which puts a watchdog before it and the pb
 * module after it. Nothing here lifts the sandbox again, so whatever needs the unguarded state,
 * such as writing bytecode files, comes before it is applied.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>A hostile script's ways out of the state: shell commands, native code, bytecode, the registry, the JIT.</summary>
public class SandboxTests : LuaTest
{
    static readonly string Hostile = Path.Combine(AppContext.BaseDirectory, "Hostile");

    /// <summary>
    /// Stays null in tests that apply the sandbox without a watchdog, hence the conditional call in
    /// Dispose.
    /// </summary>
    LuaWatchdog? _dog;

    public override void Dispose()
    {
        _dog?.Dispose();
        base.Dispose();
    }

    // As the host builds a release state: the watchdog (under the heap ceiling), the sandbox, then the modules.
    void Sandbox()
    {
        _dog = new LuaWatchdog(Lua, TimeSpan.FromSeconds(5)) { MemoryLimit = 1L << 30 };
        LuaSandbox.Apply(Lua);
        OpenPb();
    }

    /// <summary>
    /// Gives scripts the global pb with google.protobuf.Duration loaded. pb.load takes a serialized
    /// descriptor set, so the single file descriptor is parsed and wrapped in one; duration.proto
    /// imports nothing, so the set is complete. The assert makes a failed load raise here instead
    /// of in a later decode.
    /// </summary>
    void OpenPb()
    {
        Lua.OpenModule("pb");
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(Duration.Descriptor.File.SerializedData));
        Lua.SetGlobal("schema", new LuaByteBuffer(set.ToByteArray()));
        Run("pb = require('pb') assert(pb.load(schema))");
    }

    /// <summary>
    /// The leading @ tells Lua that the chunk name is a file name, so errors start with name:line
    /// instead of quoting the source.
    /// </summary>
    object?[] RunFile(string name) => Lua.DoString(File.ReadAllText(Path.Combine(Hostile, name)), "@" + name);

    [Theory]
    [InlineData("os.execute('true')", "os.execute")]
    [InlineData("io.popen('echo hi'):read('*a')", "io.popen")]
    [InlineData("package.loadlib('/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so', 'luaopen_lpeg')", "package.loadlib")]
    [InlineData("local ffi = require('ffi'); ffi.cdef('int system(const char *);'); ffi.C.system('true')", "ffi")]
    public void Shell_commands_and_native_code_are_refused_with_a_clear_error(string call, string what)
    {
        Run(call); // the unguarded state lets it through
        LuaSandbox.Apply(Lua);
        // The same text ran without error above, so the refusal comes from Apply. In the ffi case
        // that first run left the module in package.loaded, so a cached module has to be refused
        // too.
        var e = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains($"{what} is not available to scripts in this build", e.Message);
    }

    [Fact]
    public void Require_no_longer_finds_c_modules_but_still_finds_scripts()
    {
        const string modules = "package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.1/?.so'";
        WriteScript("plain.lua", "return 42");
        LuaSandbox.Apply(Lua);
        // Set by a script after Apply: giving the C search path a value again must not bring C
        // modules back.
        Run(modules);
        var e = Assert.Throws<LuaException>(() => Run("require('lpeg')"));
        Assert.Contains("module 'lpeg' not found", e.Message);
        Assert.Equal(new object?[] { 42.0 }, Run("return require('plain')"));
    }

    [Theory]
    [InlineData("registry_ffi.lua", "debug.getregistry is not available to scripts in this build")]
    [InlineData("upvalue_ffi.lua", "debug.getupvalue is not available to scripts in this build")]
    [InlineData("jit_on.lua", "jit is not available to scripts in this build")]
    [InlineData("bytecode_crash.lua", LuaSandbox.BytecodeRefused)]
    [InlineData("bytecode_reader.lua", LuaSandbox.BytecodeRefused)]
    public void Hostile_scripts_get_a_lua_error_and_the_state_goes_on(string file, string error)
    {
        Sandbox();
        var e = Assert.Throws<LuaException>(() => RunFile(file));
        Assert.Contains(error, e.Message);
        Assert.Equal(2.0, Eval("1 + 1"));
    }

    /// <summary>
    /// The debug library is reached through its global, require and package.loaded._G, so guarding
    /// the global name alone would fail some cases. load, loadstring and loadfile return nil and a
    /// message on failure, which assert turns into an error; require and dofile raise by
    /// themselves. In Lua, all strings share one metatable and so do all numbers, so changing it
    /// through one value would affect the rest.
    /// </summary>
    [Theory]
    [InlineData("require('debug').getregistry()", "debug.getregistry is not available")]
    [InlineData("package.loaded._G.debug.setupvalue(print, 1, nil)", "debug.setupvalue is not available")]
    [InlineData("debug.upvaluejoin(print, 1, print, 1)", "debug.upvaluejoin is not available")]
    [InlineData("debug.upvalueid(print, 1)", "debug.upvalueid is not available")]
    [InlineData("debug.sethook()", "debug.sethook is not available")]
    [InlineData("debug.gethook()", "debug.gethook is not available")]
    [InlineData("debug.getlocal(1, 1)", "debug.getlocal is not available")]
    [InlineData("debug.setlocal(1, 1, 0)", "debug.setlocal is not available")]
    [InlineData("debug.setfenv(print, {})", "debug.setfenv is not available")]
    [InlineData("require('jit.util')", "jit.util is not available")]
    [InlineData("debug.getmetatable('')", "debug.getmetatable is available to scripts on tables only")]
    [InlineData("debug.setmetatable(1, { __index = function() return 0 end })", "debug.setmetatable is available to scripts on tables only")]
    [InlineData("assert(loadstring(string.dump(function() end)))", LuaSandbox.BytecodeRefused)]
    [InlineData("assert(load(string.dump(function() end), 'dumped', 'b'))", LuaSandbox.BytecodeRefused)]
    [InlineData("require('compiled')", "error loading module 'compiled': " + LuaSandbox.BytecodeRefused)]
    [InlineData("assert(loadfile('compiled.lua'))", "compiled.lua: " + LuaSandbox.BytecodeRefused)]
    [InlineData("dofile('compiled.lua')", "compiled.lua: " + LuaSandbox.BytecodeRefused)]
    [InlineData("package.path = DIR .. '/?.luac' require('pathonly')", "pathonly.luac':\n\t" + LuaSandbox.BytecodeRefused)]
    public void Removed_functions_and_bytecode_are_refused_wherever_a_script_reaches_for_them(string call, string error)
    {
        Lua.SetGlobal("DIR", ScriptDir);
        // Bytecode files for the loaders, written while the state is still unguarded.
        Run("""
            for _, name in ipairs({ 'compiled.lua', 'pathonly.luac' }) do
              local f = assert(io.open(DIR .. '/' .. name, 'wb'))
              f:write(string.dump(function() return 42 end))
              f:close()
            end
            """);
        Sandbox();
        var e = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void What_scripts_use_keeps_working()
    {
        Lua.SetGlobal("DIR", ScriptDir);
        WriteScript("plain.lua", "return 42");
        WriteScript("pathsrc.luac", "return 43");
        Lua.Bind(typeof(Shade));
        Sandbox();
        // The reader's pieces join to 'return 44'. currentline is 18 because the return statement
        // starts on the chunk's eighteenth line, so a line added above it changes that number. The
        // __metatable field makes getmetatable give 'mine' and a second setmetatable raise, so
        // protected is true. leaked stays nil only if getinfo gives no func at any level from 1 to
        // 10, although getinfo(print) still returns print.
        var r = Run("""
            local pieces, at = { 'return ', '4', '4' }, 0
            local fromReader = assert(load(function() at = at + 1 return pieces[at] end))()
            package.path = DIR .. '/?.luac'
            local t = debug.setmetatable({}, { __metatable = 'mine' })
            local protected = not pcall(debug.setmetatable, t, {})
            -- a function the host calls (the sort's comparator) finds none of the host's functions on the stack
            local leaked
            table.sort({ 3, 1, 2 }, function(a, b)
              for level = 1, 10 do
                local info = debug.getinfo(level, 'f')
                if info and info.func then leaked = level end
              end
              return a < b
            end)
            collectgarbage() collectgarbage()
            local d = pb.decode('google.protobuf.Duration', pb.encode('google.protobuf.Duration', { seconds = 7, nanos = 9 }))
            local E = Ravo.Lua.Tests.Fixtures.Shade
            return debug.traceback('x'):find('stack traceback:', 1, true) ~= nil, debug.getinfo(1, 'Sl').currentline,
              debug.getinfo(print).func == print, leaked, require('plain'), require('pathsrc'), fromReader,
              assert(loadstring('return 45'))(), debug.getmetatable(t), protected, d.seconds + d.nanos,
              tostring(E.Blue), E.Green == 2
            """);
        Assert.Equal(new object?[] { true, 18.0, true, null, 42.0, 43.0, 44.0, 45.0, "mine", true, 16.0, "Blue", true }, r);
    }

    [Fact]
    public void A_host_that_opens_pb_after_scripts_ran_keeps_the_decoders_internals_from_them()
    {
        _dog = new LuaWatchdog(Lua, TimeSpan.FromSeconds(5));
        LuaSandbox.Apply(Lua);
        // The script runs before pb is opened, so whatever it sets up could only act while the
        // module is opened or used. That is why stolen is read last, after a decode.
        RunFile("decoder_internals.lua");
        OpenPb();
        Assert.Equal(3.0, Eval("pb.decode('google.protobuf.Duration', pb.encode('google.protobuf.Duration', { seconds = 3 })).seconds"));
        Assert.Null(Eval("stolen"));
    }
}
