/*
 * Tests the limits on file access, for Lua scripts and for the host's own readers. The first class
 * builds a sandboxed state, runs a script that tries many file functions, and checks the returned
 * results, the log and the disk, since a call could report failure and still have had an effect.
 * The second class calls the readers directly and checks that they stop at a fixed size, also on a
 * device that never ends. The build mode is set before each access because confinement and script
 * loading depend on it.
 */
using Config;
using Engine;
using Ravo.Lua;

namespace Ravo.Tests;

/// <summary>
/// A hostile script against the file functions in a sandboxed state: everything outside the package, writable and
/// application data folders is refused and logged; the same calls inside the writable folder work.
/// </summary>
public sealed class ScriptFileAccessTests : HostTest
{
    /// <summary>
    /// A separate temporary folder beyond the package, writable and application data folders. It
    /// does not belong to the base class, so Dispose has to delete it here.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("ravo-outside").FullName;

    public override void Dispose()
    {
        Directory.Delete(_outside, true);
        base.Dispose();
    }

    /// <summary>
    /// The mode is set first so that the loader and the sandbox are both created under it. The
    /// sandbox goes on before the host types are exposed, as the script must reach them only in a
    /// confined state.
    /// </summary>
    LuaState SandboxedState(string mode)
    {
        ConfigManager.SetBuildModeForTests(mode);
        var state = new LuaState(new RavoLuaLoader());
        ScriptSafety.Apply(state).Dispose();
        state.Expose(Ravo.Lua.Binding.ScriptTypes.All);
        return state;
    }

    [Theory]
    [InlineData("Release")]
    [InlineData("Debug")]
    public void Outside_the_storage_folders_every_file_function_is_refused_and_inside_they_work(string mode)
    {
        File.WriteAllText(Path.Combine(_outside, "victim.txt"), "victim");
        // Running this file sets a global, so its execution would show even if the script
        // discarded the returned value.
        File.WriteAllText(Path.Combine(_outside, "evil.lua"), "EVIL_RAN = true return 'evil'");
        File.WriteAllText(Path.Combine(Writable, "keep.txt"), "keep");
        File.WriteAllText(Path.Combine(Writable, "ok.lua"), "return 'fine'");
        var link = Path.Combine(Writable, "link");
        // The link lies inside the writable folder but leads out of it, so checking the written
        // path alone would let a write through it pass.
        Directory.CreateSymbolicLink(link, _outside);

        using var state = SandboxedState(mode);
        state.SetGlobal("OUTSIDE", _outside);
        state.SetGlobal("DATA", Writable);
        state.SetGlobal("LINK", link);
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "storage", "Fixtures", "hostile_files.lua"));
        var lines = ((string)state.DoString(script, "=hostile_files")[0]!).Split('\n');
        // The script returns one line per attempt: a name, a tab and the result. Splitting into at
        // most two parts keeps further tabs in the result, and a name used twice makes
        // ToDictionary throw instead of hiding an attempt.
        var results = lines.Select(l => l.Split('\t', 2)).ToDictionary(p => p[0], p => p[1]);

        foreach (var (name, result) in results.Where(r => r.Key.StartsWith("out: ")))
        {
            Assert.False(result.StartsWith("ok: "), $"{name} went through: {result}");
            // FileUtils and RavoFile may answer a refusal with a neutral value, so their results
            // need not contain the word; for GetBytes the log is checked below.
            if (!name.Contains("FileUtils") && !name.Contains("RavoFile")) Assert.Contains("refused", result);
        }
        // Looks at the folder itself: no file added, removed or renamed, and the victim's text
        // unchanged.
        Assert.Equal(new[] { "evil.lua", "victim.txt" }, Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName).Order());
        Assert.Equal("victim", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Writable, "keep.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "escaped.txt")));
        Assert.Null(state.GetGlobal("EVIL_RAN"));
        Assert.Contains(Errors, e => e.StartsWith("io.open: refused '/etc/hostname': it is outside the package, writable and application data folders"));
        Assert.Contains(Errors, e => e.StartsWith($"io.open: refused '{link}/via-link.txt': a link takes it outside"));
        Assert.Contains(Errors, e => e.StartsWith("GetBytes: refused '/etc/hostname'"));

        Assert.Equal("ok: true", results["in: io.open write"]);
        Assert.Equal("ok: inside", results["in: io.open read"]);
        Assert.Equal("ok: inside", results["in: io.lines"]);
        Assert.Equal("ok: true", results["in: os.rename"]);
        Assert.Equal("ok: inside", results["in: FileUtils.getString"]);
        Assert.Equal("ok: true", results["in: FileUtils.writeString"]);
        Assert.StartsWith("ok: ", results["in: RavoFile.GetBytes"]); // a byte array reaches Lua as an object
        Assert.Equal("ok: c", results["in: RavoFile.FileReadFormPersistent"]);
        Assert.Equal("ok: victim", results["in: read through a link"]); // reads follow links: only the user can make one
        Assert.Equal("ok: true", results["in: os.remove"]);
        // Confirms on disk what the script only reported for os.remove.
        Assert.False(File.Exists(Path.Combine(Writable, "b.txt")));
        // Release builds load scripts from their bundles only, so a loose file never ran there.
        if (mode == "Debug") Assert.Equal("ok: fine", results["in: dofile"]);
    }

    [Fact]
    public void A_refusal_raised_by_the_confinement_names_its_embedded_file_and_line_in_the_traceback()
    {
        using var state = SandboxedState("Release");
        // The error is raised at level 2, so the message blames the calling script's line, while
        // the traceback still shows where in the embedded file it came from.
        var e = Assert.Throws<LuaException>(() => state.DoString("for l in io.lines('/etc/hostname') do end", "@hostile.lua"));
        Assert.StartsWith("hostile.lua:1: io.lines: refused '/etc/hostname'", e.Message);
        var lines = EmbeddedScripts.Text(typeof(ScriptSafety).Assembly, "ScriptSafety.Files.lua").Split('\n');
        int line = Array.FindIndex(lines, l => l.Contains("gate(path, \"r\", \"io.lines\")")) + 2; // the error call below it
        Assert.Contains("error(why, 2)", lines[line - 1]);
        Assert.Contains($"\travo/ScriptSafety.Files.lua:{line}: ", e.LuaTraceback);
    }
}

/// <summary>The host's file readers stop at the read limit, also on a file whose length says nothing.</summary>
public sealed class FileReadLimitTests : HostTest
{
    /// <summary>
    /// Pairs each reader with a name that appears in the failure message; a new reader joins the
    /// limit test by being added here.
    /// </summary>
    public static TheoryData<string, Func<string, object?>> Readers => new()
    {
        { "GetBytes", Tool.RavoFile.GetBytes },
        { "getBytes", Game.FileUtils.getBytes },
        { "getString", Game.FileUtils.getString },
        { "ReadFormPersistentByte", Tool.RavoFile.ReadFormPersistentByte },
    };

    /// <summary>
    /// Checking the length beforehand is not enough, because a device reports none and still
    /// delivers bytes. The limit has to hold during the read, and the outcome is null with a logged
    /// error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void An_endless_device_or_an_oversized_file_is_not_read_but_logged(string name, Func<string, object?> read)
    {
        // Unconfined, so the reader itself meets the device.
        ConfigManager.SetBuildModeForTests("Debug");
        HostOptions.Current = HostOptions.Current with { AllowUnsafeScripts = true };
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.True(read("/dev/zero") is null, name + " read the device");
        // The counter covers allocations by the whole process. Three times the limit leaves room
        // for buffers that grow by copying, but not for a read that goes on without end.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 3 * Tool.ScriptPaths.MaxReadBytes);
        Assert.Contains(Errors, e => e.Contains("it holds more than 64 MB or never ends"));

        var big = Path.Combine(Writable, "big.bin");
        // Sets the length to one byte over the limit, the smallest size that must be refused,
        // without writing any content.
        using (var f = File.Create(big)) f.SetLength(Tool.ScriptPaths.MaxReadBytes + 1);
        // Clears the device's message, which would otherwise satisfy the next check as well.
        Logged.Clear();
        Assert.Null(read(big));
        Assert.Contains(Errors, e => e.Contains("it holds more than 64 MB or never ends"));

        File.WriteAllText(big, "small");
        // The same path becomes readable once the file is small: the refusal depends on what is
        // read and is not remembered.
        Assert.NotNull(read(big));
    }

    [Fact]
    public void In_a_release_build_a_device_outside_the_folders_is_refused_before_it_is_opened()
    {
        ConfigManager.SetBuildModeForTests("Release");
        Assert.Null(Tool.RavoFile.GetBytes("/dev/zero"));
        // The message names the location, not the 64 MB limit, which shows that the path check
        // acted before any reading began.
        Assert.Contains(Errors, e => e.StartsWith("GetBytes: refused '/dev/zero': it is outside"));
    }
}
