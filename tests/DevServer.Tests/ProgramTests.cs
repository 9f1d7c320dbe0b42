using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Ravo.DevServer.Tests;

public class ProgramTests
{
    [Fact]
    public void Options_have_defaults_and_reject_bad_values()
    {
        var d = DevServerOptions.Parse([]);
        Assert.Equal((7000, 3, IPAddress.Loopback), (d.GamePort, d.BaseCfg, d.Host));
        var o = DevServerOptions.Parse(["--game-port", "0", "--base-cfg", "5", "--host", "0.0.0.0"]);
        Assert.Equal((0, 5, IPAddress.Any), (o.GamePort, o.BaseCfg, o.Host));
        foreach (var bad in new[] { new[] { "--game-port", "70000" }, ["--base-cfg", "0"], ["--host", "nowhere"], ["--game-port"], ["--port", "1"] })
            Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(bad));
    }

    [Fact]
    public async Task The_executable_prints_its_free_port_and_speaks_with_the_chosen_stride()
    {
        using var p = Start("--game-port", "0", "--base-cfg", "5");
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var m = Regex.Match(line ?? "", @"^game server listening on 127\.0\.0\.1:(\d+) \(stride 5\)$");
            Assert.True(m.Success, $"first line: {line}");
            using var client = new TestClient(int.Parse(m.Groups[1].Value), stride: 5);
            Assert.Equal(0, client.GreetingCmd);
            client.Send(GameCommands.Echo, "five");
            Assert.Equal("five", client.Read().Payload);
        }
        finally { p.Kill(true); }
    }

    [Fact]
    public async Task An_unknown_option_exits_with_code_2_and_the_usage()
    {
        using var p = Start("--nope");
        var err = await p.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("unknown option '--nope'", err);
        Assert.Contains("--game-port N", err);
    }

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ravo-devserver.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
