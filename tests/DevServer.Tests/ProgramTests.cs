/*
 * Tests the development server's command line in two ways. The first two tests call
 * DevServerOptions.Parse directly and check defaults, accepted values and exact error messages.
 * The others start the built executable through Start and follow its console output, taking the
 * ports it chose from its first lines and then talking to it with TestClient or HttpClient. Output
 * is read line by line and in order, so a test that skips a line the server prints would compare
 * the next expectation with the wrong text.
 */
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
        // In order: a port above 65535, a stride of 0, a host that is no address, an option
        // without its value, and an unknown option.
        foreach (var bad in new[] { new[] { "--game-port", "70000" }, ["--base-cfg", "0"], ["--host", "nowhere"], ["--game-port"], ["--port", "1"] })
            Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(bad));
    }

    [Fact]
    public void Update_server_options_need_a_release_and_take_only_sensible_values()
    {
        var d = DevServerOptions.Parse([]);
        // A null Release means that no update server was asked for; the other update options still
        // have their defaults.
        Assert.Equal((null, 8780, TimeSpan.Zero, 0.0, 0.0, 1, false), (d.Release, d.HttpPort, d.Latency, d.FailRate, d.CutRate, d.Seed, d.Quiet));
        var o = DevServerOptions.Parse(["--release", "out/release", "--http-port", "0", "--latency", "250", "--fail-rate", "0.1",
            "--cut-rate", "1", "--seed", "-7", "--quiet"]);
        Assert.Equal(("out/release", 0, TimeSpan.FromMilliseconds(250), 0.1, 1.0, -7, true), (o.Release, o.HttpPort, o.Latency, o.FailRate, o.CutRate, o.Seed, o.Quiet));

        // The cases with a bad value also give --release, so that the value is what gets reported
        // and not the missing release. A following word that starts with two dashes is not taken
        // as a value, so --release --http-port counts as a missing value, while -5 and -7 with a
        // single dash are read as numbers.
        foreach (var (bad, reason) in new (string[], string)[]
        {
            (["--release", "r", "--http-port", "65536"], "--http-port needs a port number from 0 to 65535, not '65536'"),
            (["--release", "r", "--latency", "-5"], "--latency needs a whole number of milliseconds, not '-5'"),
            (["--release", "r", "--latency", "0.5"], "--latency needs a whole number of milliseconds, not '0.5'"),
            (["--release", "r", "--fail-rate", "1.5"], "--fail-rate needs a fraction from 0 to 1 such as 0.25, not '1.5'"),
            (["--release", "r", "--cut-rate", "half"], "--cut-rate needs a fraction from 0 to 1 such as 0.25, not 'half'"),
            (["--release", "r", "--seed", "x"], "--seed needs a whole number, not 'x'"),
            (["--release"], "option --release needs a value"),
            (["--release", "--http-port", "1"], "option --release needs a value"),
            (["--http-port", "8000"], "--http-port is an update server option; give --release DIR too"),
            (["--game-port", "0", "--fail-rate", "0.5"], "--fail-rate is an update server option; give --release DIR too"),
        })
            Assert.Equal(reason, Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(bad)).Message);
    }

    [Fact]
    public async Task Both_servers_run_in_one_process_and_a_typed_publish_switches_the_release()
    {
        using var folders = new ReleaseFolders();
        var first = folders.Make("first", ("which.txt", "first"));
        var second = folders.Make("second", ("which.txt", "second"));
        // Both ports are 0 so that parallel runs cannot collide; the real ones are parsed from the
        // two listening lines.
        using var p = Start(redirectInput: true, "--game-port", "0", "--release", first, "--http-port", "0");
        // The server runs until it is stopped, and disposing a Process releases the handle without
        // ending the program. The finally block therefore kills it and its children even when an
        // assertion fails.
        try
        {
            var game = Regex.Match(await Line(p), @"^game server listening on 127\.0\.0\.1:(\d+) \(stride 3\)$");
            Assert.True(game.Success, game.Value);
            var http = Regex.Match(await Line(p), @"^update server listening on (http://127\.0\.0\.1:\d+/), serving (.+) \(1 files, 5 B\)$");
            Assert.True(http.Success, http.Value);
            Assert.Equal(Path.Combine(first, "server"), http.Groups[2].Value);
            using var web = new HttpClient { BaseAddress = new Uri(http.Groups[1].Value) };
            using var client = new TestClient(int.Parse(game.Groups[1].Value));
            Assert.Equal(0, client.GreetingCmd);
            // This line has to be consumed here, or the check of the HTTP log line below would
            // read it instead.
            Assert.StartsWith("client 1 connected from", await Line(p));

            Assert.Equal("first", await web.GetStringAsync("which.txt"));
            Assert.Equal("http GET /which.txt 200 5", await Line(p));

            // A publish that fails must leave the old release in service, so the error line names
            // the folder still being served.
            p.StandardInput.WriteLine("publish " + Path.Combine(folders.Root, "nowhere"));
            Assert.Equal($"error: {Path.Combine(folders.Root, "nowhere")}: the release folder does not exist; still serving {Path.Combine(first, "server")}", await Line(p));
            p.StandardInput.WriteLine("publish " + second);
            // Reading the confirmation before the next request makes sure that the switch has
            // happened; the log then shows 6 bytes for "second" where "first" had 5.
            Assert.StartsWith($"now serving {Path.Combine(second, "server")} (1 files", await Line(p));
            Assert.Equal("second", await web.GetStringAsync("which.txt"));
            Assert.Equal("http GET /which.txt 200 6", await Line(p));
            p.StandardInput.WriteLine("deploy x");
            Assert.StartsWith("error: unknown command 'deploy'", await Line(p));
        }
        finally { p.Kill(true); }
    }

    [Fact]
    public async Task A_release_folder_without_a_server_folder_stops_the_executable_with_one_line()
    {
        using var folders = new ReleaseFolders();
        var plain = Path.Combine(folders.Root, "plain");
        Directory.CreateDirectory(plain);
        using var p = Start(redirectInput: false, "--game-port", "0", "--release", plain);
        // Reading standard error to its end first drains the pipe, so the child cannot block on a
        // full one while the test waits for its exit.
        var err = await p.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, p.ExitCode);
        Assert.Equal($"Error: {plain}: no server/ folder in it; give a release folder written by ravo-pack (its --out)", err.Trim());
        // Empty output shows that the game server did not announce itself either, although its own
        // options were valid.
        Assert.Equal("", await p.StandardOutput.ReadToEndAsync());
    }

    /// <summary>
    /// A server that ended early yields "(end of output)", which makes the failed comparison
    /// readable; one that stays silent for 30 seconds throws a TimeoutException instead of hanging
    /// the run.
    /// </summary>
    static async Task<string> Line(Process p) => await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "(end of output)";

    [Fact]
    public async Task The_executable_prints_its_free_port_and_speaks_with_the_chosen_stride()
    {
        using var p = Start("--game-port", "0", "--base-cfg", "5");
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var m = Regex.Match(line ?? "", @"^game server listening on 127\.0\.0\.1:(\d+) \(stride 5\)$");
            Assert.True(m.Success, $"first line: {line}");
            // The client must use the stride the server was started with. 5 differs from the
            // default of 3, so an ignored --base-cfg would show up here.
            using var client = new TestClient(int.Parse(m.Groups[1].Value), stride: 5);
            Assert.Equal(0, client.GreetingCmd);
            Assert.StartsWith("client 1 connected from", await Line(p));
            client.Send(GameCommands.Echo, "five");
            Assert.Equal("five", client.Read().Payload);
        }
        finally { p.Kill(true); }
    }

    /// <summary>
    /// A bad command line exits with code 2 and the usage, unlike an unusable release folder, which
    /// exits with code 1 and a single line.
    /// </summary>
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

    /// <summary>
    /// Calls whose first argument is a string bind to this overload; the child then inherits the
    /// test run's standard input.
    /// </summary>
    static Process Start(params string[] args) => Start(false, args);

    static Process Start(bool redirectInput, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput };
        // The server's dll is expected beside the test assembly and runs through the dotnet
        // command, which must be on the PATH. ArgumentList passes each argument separately, so
        // folder paths with spaces need no quoting.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ravo-devserver.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
