namespace Ravo.Lua.Tests;

/// <summary>A hostile script's ways out of the state: shell commands and native code.</summary>
public class SandboxTests : LuaTest
{
    [Theory]
    [InlineData("os.execute('true')", "os.execute")]
    [InlineData("io.popen('echo hi'):read('*a')", "io.popen")]
    [InlineData("package.loadlib('/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so', 'luaopen_lpeg')", "package.loadlib")]
    [InlineData("local ffi = require('ffi'); ffi.cdef('int system(const char *);'); ffi.C.system('true')", "ffi")]
    public void Shell_commands_and_native_code_are_refused_with_a_clear_error(string call, string what)
    {
        Run(call); // the unguarded state lets it through
        LuaSandbox.Apply(Lua);
        var e = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains($"{what} is not available to scripts in this build", e.Message);
    }

    [Fact]
    public void Require_no_longer_finds_c_modules_but_still_finds_scripts()
    {
        const string modules = "package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.1/?.so'";
        WriteScript("plain.lua", "return 42");
        LuaSandbox.Apply(Lua);
        Run(modules);
        var e = Assert.Throws<LuaException>(() => Run("require('lpeg')"));
        Assert.Contains("module 'lpeg' not found", e.Message);
        Assert.Equal(new object?[] { 42.0 }, Run("return require('plain')"));
    }
}
