/*
 * Checks that settings survive a reload, that damaged files are reported and set aside, and that a
 * failed save cleans up. Settings is static, so every test points Paths.Writable at its own
 * temporary folder and unloads before and after. Unload drops the values held in memory, which
 * makes the next read go back to the file and stands for a restart.
 */
namespace Engine.Tests;

public class SettingsTests : EngineTest
{
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-settings").FullName;

    public SettingsTests()
    {
        Paths.Writable = _dir;
        // Without this, values held from an earlier test would be served instead of the new
        // folder's file.
        Settings.Unload();
    }

    public override void Dispose()
    {
        base.Dispose();
        Settings.Unload();
        Paths.Reset();
        Directory.Delete(_dir, true);
    }

    string FilePath => Path.Combine(_dir, Settings.FileName);

    [Fact]
    public void Values_survive_a_restart_by_kind()
    {
        Settings.SetInt("level", 7);
        Settings.SetFloat("volume", 0.25f);
        // Non-ASCII text and quotes check that encoding and escaping survive the round trip.
        Settings.SetString("name", "玩家 \"one\"");
        Settings.SetInt("gone", 1);
        Settings.DeleteKey("gone");
        Settings.Save();
        Assert.False(File.Exists(FilePath + ".tmp"));

        Settings.Unload(); // as a new process would
        Assert.Equal(7, Settings.GetInt("level"));
        Assert.Equal(0.25f, Settings.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"", Settings.GetString("name"));
        Assert.False(Settings.HasKey("gone"));
        Assert.Equal(-1, Settings.GetInt("volume", -1)); // a float key is not an int
        Assert.Equal("fallback", Settings.GetString("missing", "fallback"));
    }

    [Fact]
    public void Shutdown_saves_what_changed()
    {
        Settings.SetString("k", "v");
        // No Save call here: the value reaches the disk through the loop's shutdown alone.
        Loop.Shutdown();
        Settings.Unload();
        Assert.Equal("v", Settings.GetString("k"));
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off midway, a root that is not an object, and a value of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"a\": \"not a number\" } }")]
    public void A_corrupt_file_is_reported_once_and_read_as_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        Assert.Equal(5, Settings.GetInt("a", 5));
        Assert.False(Settings.HasKey("a"));
        Assert.Single(Errors, e => e.Contains("unreadable"));
        // The unreadable content is kept beside the settings file, so the later save does not lose
        // it.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        Settings.SetInt("a", 1);
        Settings.Save();
        Settings.Unload();
        Assert.Equal(1, Settings.GetInt("a"));
        // Still one error: the saved file replaced the damaged one and reads back without a new
        // report.
        Assert.Single(Errors, e => e.Contains("unreadable"));
    }

    [Fact]
    public void A_field_of_the_wrong_kind_costs_only_that_field()
    {
        const string content = """{ "ints": { "account": 42, "bad": "x", "half": 1.5 }, "strings": { "name": "n", "n2": 5 }, "floats": { "v": 0.5 } }""";
        File.WriteAllText(FilePath, content);
        Assert.Equal(42, Settings.GetInt("account"));
        Assert.Equal("n", Settings.GetString("name"));
        Assert.Equal(0.5f, Settings.GetFloat("v"));
        // 1.5 is not rounded to an int and 5 is not turned into a string; both keys count as
        // absent.
        Assert.False(Settings.HasKey("bad") || Settings.HasKey("half") || Settings.HasKey("n2"));
        Assert.Single(Errors, e => e.Contains("unreadable fields") && e.Contains("ints.bad") && e.Contains("strings.n2"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        Settings.Unload(); // the fields that read were written back
        Assert.Equal(42, Settings.GetInt("account"));
        // The second read adds no error, because the file now holds just the fields that could be
        // read.
        Assert.Single(Errors);
    }

    [Fact]
    public void A_failed_write_leaves_no_temporary_file()
    {
        // A directory at the file's path makes the final replacement fail after the values are
        // set.
        Directory.CreateDirectory(FilePath); // the settings path cannot be replaced
        Settings.SetInt("a", 1);
        Settings.Save();
        Assert.Single(Errors, e => e.Contains("could not be saved"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(1, Settings.GetInt("a")); // still held, for a later save
    }
}
