namespace Engine.Tests;

public class CappedFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-capped").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // Up to the cap the whole file comes back; one byte more, or a device that reports no length and never ends, is refused.
    [Theory]
    [InlineData(0, 16, true)]
    [InlineData(16, 16, true)]
    [InlineData(17, 16, false)]
    [InlineData(3_000_000, 3_000_000, true)] // more than the first buffer: it grows
    [InlineData(3_000_001, 3_000_000, false)]
    public void A_file_is_read_whole_up_to_its_cap(int size, int cap, bool reads)
    {
        var file = Path.Combine(_dir, "f");
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        if (reads) Assert.Equal(bytes, CappedFile.ReadAllBytes(file, cap));
        else Assert.Equal(cap, Assert.Throws<FileTooLargeException>(() => CappedFile.ReadAllBytes(file, cap)).MaxBytes);
    }

    [Fact]
    public void An_endless_device_behind_a_link_is_refused_after_the_cap()
    {
        var link = Path.Combine(_dir, "settings.json");
        File.CreateSymbolicLink(link, "/dev/zero");
        var e = Assert.Throws<FileTooLargeException>(() => CappedFile.ReadAllText(link, 1 << 20));
        Assert.Equal("it holds more than 1 MB or never ends", e.Message);
    }
}
