namespace Ravo.EndToEnd;

public class PlayerTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("ravo-e2e").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void Runs_the_default_scene_headless_for_a_number_of_frames()
    {
        var r = PlayerRun.Start("--headless", "--scene", "empty", "--frames", "30", "--fixed-dt", "0.02", "--data", _data);
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Contains("Scene loaded: empty", r.Out);
        Assert.Equal("", r.Err);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number above 0", "--frames", "0")]
    [InlineData("option --scene needs a value", "--scene")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "abc")]
    [InlineData("--update-url needs an http, https or file address", "--update-url", "ftp://x")]
    public void Bad_options_fail_with_the_reason_and_usage(string reason, params string[] args)
    {
        var r = PlayerRun.Start(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Err);
        Assert.Contains("Usage: ravo", r.Err);
    }

    [Fact]
    public void A_missing_scene_is_an_error()
    {
        var r = PlayerRun.Start("--headless", "--frames", "1", "--scene", "nowhere", "--data", _data);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Scene 'nowhere' not found", r.Err);
    }
}
