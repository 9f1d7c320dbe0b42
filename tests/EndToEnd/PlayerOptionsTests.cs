/*
 * Checks PlayerOptions.Parse directly: values out of range must throw an ArgumentException with an
 * exact message, and valid ones must arrive in the matching properties.
 */
using Ravo.Player;

namespace Ravo.EndToEnd;

// The process-level cases (exit code, usage text) are in PlayerTests; these are the values read in between.
public class PlayerOptionsTests
{
    [Theory]
    [InlineData(new[] { "--fps", "-1" }, "--fps needs a whole number, not '-1'")]
    [InlineData(new[] { "--fixed-dt", "2" }, "--fixed-dt needs seconds between 0 and 1, not '2'")]
    [InlineData(new[] { "--window", "10x10" }, "--window needs WIDTHxHEIGHT in pixels (16 to 16384), not '10x10'")]
    public void Bad_options_are_refused_with_one_line_naming_them(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args)).Message);

    [Fact]
    public void Good_options_are_read()
    {
        // Zero frames per second is accepted while -1 above is refused, so zero is the lowest
        // valid value.
        var o = PlayerOptions.Parse(["--headless", "--frames", "3", "--fixed-dt", "0.5", "--window", "640x480", "--fps", "0", "--scene", "idle"]);
        Assert.Equal((true, 3, 0.5, 640, 480, 0, "idle"), (o.Headless, o.Frames, o.FixedDt, o.Width, o.Height, o.Fps, o.Scene));
    }
}
