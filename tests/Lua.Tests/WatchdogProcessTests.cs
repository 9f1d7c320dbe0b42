using System.Diagnostics;
using Ravo.Testing;

namespace Ravo.Lua.Tests;

/// <summary>
/// A call the watchdog cannot stop ends its process: run in a process of its own (tests/LuaRun), so these tests
/// share nothing with the engine's world (no state, log capture or script folder of the base class) and run beside
/// the others.
/// </summary>
[Collection(SeparateProcesses.Name)]
public class WatchdogProcessTests
{
    [Theory]
    // Backtracking without end inside one C function: no hook runs until it returns.
    [InlineData("return string.rep('a', 40000):find('.-.-.-.-b')", false)]
    // LuaJIT runs an error handler with hooks suspended, so this one clears the hook after every interrupt; only when
    // an interrupt lands in the outer loop (a matter of timing: about one run in four on a loaded machine, as early
    // as the first interrupt, a second after start) is it stopped as a script error instead.
    [InlineData("while true do xpcall(function() while true do end end, function(e) debug.sethook() return e end) end", true)]
    public async Task A_call_that_cannot_be_stopped_ends_the_process_with_one_line_naming_it(string body, bool mayBeStopped)
    {
        var dir = TestTemp.NewFolder("hang-");
        File.WriteAllText(Path.Combine(dir, "hang.lua"), "Game = {}\nfunction Game.Tick()\n" + body + "\nend\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "lua-run.dll"), Path.Combine(dir, "hang.lua"), "0.5", "Game.Tick" })
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the process still hung after 60 s");
        }
        if (mayBeStopped && p.ExitCode == 1)
        {
            Assert.Matches(@"^error: .*the script ran for more than 0\.5 s and was stopped by the watchdog", await stdout);
            return;
        }
        Assert.Equal(70, p.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Matches(@"^Lua watchdog: the script call 'Game\.Tick' has run for \d+\.\d s and cannot be stopped \(it is stuck in a C function or in C#\); ending the process \(exit code 70\)\.\n$", await stderr);
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(5.5), TimeSpan.FromSeconds(30)); // limit 0.5 s, then 5 s of grace
    }
}

/// <summary>Tests whose work runs in child processes and touches no process-wide state of this one.</summary>
[CollectionDefinition(Name)]
public sealed class SeparateProcesses
{
    public const string Name = "separate processes";
}
