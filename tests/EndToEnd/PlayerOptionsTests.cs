/*
 * Checks how the player treats its command line and environment, partly by calling
 * PlayerOptions.Parse directly and partly by starting ravo.dll as a child process and reading its
 * exit code and output. Process cases go through Run, which puts working options first and appends
 * the case's own; Fill turns the placeholders in inputs and expected messages into real paths.
 * Scenes other than "empty" also need the package from PackedSample, which is packed on first use.
 * A bad command-line value must end the run with code 2, while a bad environment setting must only
 * produce a message and leave code 0.
 */
using System.Diagnostics;
using Ravo.Player;
using Ravo.Testing;

namespace Ravo.EndToEnd;

// The process-level cases of the parser itself (usage text) are in PlayerTests; these are the values it reads.
public class PlayerOptionsTests : IClassFixture<PlayerOptionsTests.PackedSample>, IDisposable
{
    /// <summary>
    /// xUnit creates this once for the class and disposes it after the last test, so Dispose here
    /// must leave it alone.
    /// </summary>
    readonly PackedSample _release;
    readonly string _root = Directory.CreateTempSubdirectory("ravo-options").FullName;

    public PlayerOptionsTests(PackedSample release) => _release = release;

    /// <summary>
    /// Deleting the tree removes a symbolic link itself and not its target, so the link to
    /// /dev/zero does no harm here.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The parser's message has no "ravo: " in front; the process cases below expect that prefix.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fps", "-1" }, "--fps needs a whole number, not '-1'")]
    [InlineData(new[] { "--fixed-dt", "2" }, "--fixed-dt needs seconds between 0 and 1, not '2'")]
    [InlineData(new[] { "--window", "10x10" }, "--window needs WIDTHxHEIGHT in pixels (16 to 16384), not '10x10'")]
    public void Bad_options_are_refused_with_one_line_naming_them(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args)).Message);

    [Fact]
    public void Good_options_are_read()
    {
        // A frame rate of 0 is accepted, while -1 is refused above: zero is the lowest legal
        // value.
        var o = PlayerOptions.Parse(["--headless", "--frames", "3", "--fixed-dt", "0.5", "--window", "640x480", "--fps", "0", "--scene", "idle"]);
        Assert.Equal((true, 3, 0.5, 640, 480, 0, "idle"), (o.Headless, o.Frames, o.FixedDt, o.Width, o.Height, o.Fps, o.Scene));
    }

    // Bad command-line values stop the player with one clear line and code 2, before anything runs.
    // {file} is an ordinary file, {root} a folder; later options win over the ones the test puts first.
    [Theory]
    [InlineData(new[] { "--data", "{file}" }, "ravo: --data {file} is not a folder the player can make or use")]
    [InlineData(new[] { "--data", "" }, "ravo: --data needs a path, not ''")]
    [InlineData(new[] { "--package", "{file}" }, "ravo: package folder {file} is a file, not a folder")]
    [InlineData(new[] { "--package", " " }, "ravo: --package needs a path, not ' '")]
    [InlineData(new[] { "--screenshot", "{root}/none/shot.png" }, "ravo: --screenshot {root}/none/shot.png: its folder {root}/none does not exist")]
    [InlineData(new[] { "--screenshot", "{root}" }, "ravo: --screenshot {root}: is a folder, not a file name")]
    [InlineData(new[] { "--signal-screenshots", "{root}/none/shot" }, "ravo: --signal-screenshots {root}/none/shot: its folder {root}/none does not exist")]
    [InlineData(new[] { "--scene", "" }, "ravo: --scene needs a scene name, not ''")]
    [InlineData(new[] { "--fixed-dt", "NaN" }, "ravo: --fixed-dt needs seconds between 0 and 1, not 'NaN'")]
    [InlineData(new[] { "--fixed-dt", "-Infinity" }, "ravo: --fixed-dt needs seconds between 0 and 1, not '-Infinity'")]
    [InlineData(new[] { "--frames", "-3" }, "ravo: --frames needs a whole number above 0, not '-3'")]
    [InlineData(new[] { "--fps", "1e9" }, "ravo: --fps needs a whole number, not '1e9'")]
    [InlineData(new[] { "--window", "1280x720x2" }, "ravo: --window needs WIDTHxHEIGHT in pixels (16 to 16384), not '1280x720x2'")]
    public void Bad_command_line_values_exit_with_code_2_and_one_line(string[] args, string message)
    {
        // The "empty" scene needs no package, so these cases do not wait for the sample to be
        // packed.
        var r = Run("empty", args, []);
        Assert.True(r.Code == 2, $"exit code {r.Code}\n{r.Out}\n{r.Err}");
        // Only the first line of the error stream is compared, and only its beginning, so more
        // text may follow.
        Assert.StartsWith(Fill(message), r.Err.Split('\n')[0]);
    }

    // Environment settings that cannot be used give a warning and the default; the run goes on (code 0).
    // Scenes other than "empty" run on the packed sample, where the scripts start and the settings and fonts load.
    [Theory]
    [InlineData("empty", "RAVO_DATA={file}", "Warning: RAVO_DATA='{file}' is not a folder the player can make or use")]
    [InlineData("empty", "RAVO_APPDATA={file}", "Warning: RAVO_APPDATA='{file}' is not a folder; the default is used.")]
    [InlineData("empty", "RAVO_FONT={file}#-1", "Warning: RAVO_FONT='{file}#-1': the face after '#' must be a number of 0 or more")]
    [InlineData("empty", "RAVO_PUBLIC_IP_URL=file:///dev/zero", "Warning: RAVO_PUBLIC_IP_URL='file:///dev/zero' is not an http or https address; https://api.ipify.org is used.")]
    [InlineData("empty", "RAVO_DNS_ADDRESS=resolver", "Warning: RAVO_DNS_ADDRESS='resolver' is not an IP address; 8.8.8.8 is used.")]
    [InlineData("start", "RAVO_SCRIPT_TIME_LIMIT=1e100", "Warning: RAVO_SCRIPT_TIME_LIMIT='1e100' is not a number from 0 to 86400 (one day); the default is used.")]
    [InlineData("start", "RAVO_SCRIPT_TIME_LIMIT=NaN", "Warning: RAVO_SCRIPT_TIME_LIMIT='NaN' is not a number from 0 to 86400 (one day); the default is used.")]
    [InlineData("start", "RAVO_LUA_MEMORY_LIMIT=1e300", "Warning: RAVO_LUA_MEMORY_LIMIT='1e300' is not a number from 0 to ")]
    [InlineData("start", "RAVO_FONT=/dev/zero", "Error: Font /dev/zero cannot be opened (it holds more than 64 MB or never ends); trying the system fonts.")]
    [InlineData("launch", "settings.json=/dev/zero", "Error: Settings file {data}/settings.json is unreadable (it holds more than 8 MB or never ends); starting with empty settings.")]
    public void Bad_environment_settings_warn_and_take_the_default(string scene, string setting, string message)
    {
        // Splits at the first '=' only, so a value may itself contain one. "RAVO_DATA={file}"
        // gives the name RAVO_DATA and, as the value, the full path of file.txt.
        var (name, value) = (setting[..setting.IndexOf('=')], Fill(setting[(setting.IndexOf('=') + 1)..]));
        // "settings.json" is not a variable but a file in the data folder, so it is planted as a
        // link and no environment is passed. The folder must exist before the link can be made in
        // it.
        if (name == "settings.json") Directory.CreateDirectory(Data);
        if (name == "settings.json") File.CreateSymbolicLink(Path.Combine(Data, name), value);
        var r = Run(scene, [], name == "settings.json" ? [] : [(name, value)]);
        Assert.True(r.Code == 0, $"exit code {r.Code}\n{r.Out}\n{r.Err}");
        // The message may appear on either stream, so both are searched.
        Assert.Contains(Fill(message), r.Out + r.Err);
        if (scene == "start") Assert.Contains("Startup.Run: scene=start", r.Out); // the scripts ran
        Assert.DoesNotContain("Unhandled exception", r.Err);
    }

    string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Run fills its arguments itself, but environment values and expected messages must be filled
    /// by the caller. Text without placeholders comes back unchanged.
    /// </summary>
    string Fill(string s) => s.Replace("{file}", Path.Combine(_root, "file.txt")).Replace("{root}", _root).Replace("{data}", Data);

    (int Code, string Out, string Err) Run(string scene, string[] args, (string Name, string Value)[] env)
    {
        // Must be written before the player starts, because cases with {file} depend on an
        // ordinary file being there.
        File.WriteAllText(Path.Combine(_root, "file.txt"), "not a folder");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ravo.dll"));
        // The start scene's scripts load on worker threads: its runs take real frames at 60 a second (two seconds),
        // not simulated ones that a busy machine can finish before the scripts are in.
        string[] timing = scene == "start" ? ["--frames", "120"] : ["--frames", scene == "empty" ? "1" : "10", "--fixed-dt", "0.02"];
        string[] first = ["--headless", "--scene", scene, .. timing, "--data", Data];
        // Reading Package is what triggers the packing, so it is touched only for scenes that need
        // it.
        if (scene != "empty") first = [.. first, "--package", _release.Package];
        foreach (var a in first.Concat(args)) psi.ArgumentList.Add(Fill(a));
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "xdg"); // never the user's own data folder
        foreach (var (name, value) in env) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both streams are read from the start: a child that fills one pipe while nobody reads it
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Kills the child processes too, so none is left running in the folder that Dispose
            // deletes.
            p.Kill(true);
            throw new TimeoutException("the player did not exit within 60 s");
        }
        // Result waits until each stream has ended, so output written just before the exit is
        // included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The sample content packed once for the class, as run.sh packs it.</summary>
    public sealed class PackedSample : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("ravo-options-release").FullName;
        readonly Lazy<string> _package;

        /// <summary>
        /// The constructor only stores the function. The first read of Package runs it and later
        /// reads reuse the path. If packing fails, Lazy keeps the exception and throws it again at
        /// each later read, without packing a second time.
        /// </summary>
        public PackedSample() => _package = new(() =>
        {
            var r = PlayerRun.Run("ravo-pack.dll", "--content", TestRepository.Content, "--out", _dir, "--version", "1.0.0", "--quiet");
            // Puts the packer's error output into the failure, since the test that happens to read
            // Package first is the one that reports it.
            Assert.True(r.ExitCode == 0, r.Err);
            return Path.Combine(_dir, "package");
        });

        public string Package => _package.Value;

        public void Dispose() => Directory.Delete(_dir, true);
    }
}
