/*
 * Checks clip headers and source playback without sound hardware. Wav builds a file in memory and
 * Fixture reads a stored one; AudioClip.Load turns either into a clip whose length is compared
 * with the known one. The playback test then drives an AudioSource with Frames, where each frame
 * is 0.05 s, and reads what reached the test backend from its PlayedAudio and StoppedAudio lists.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioTests : EngineTest
{
    // A 16-bit PCM WAV of silence; an odd-sized chunk before "data" checks the padding rule.
    static byte[] Wav(int rate, int channels, int frames)
    {
        int data = frames * channels * 2;
        // RIFF header 12, fmt chunk 8 + 16, note chunk 8 + 4, data header 8, then the samples.
        // That puts "note" at 36, "data" at 48 and the first sample at 56.
        var b = new byte[12 + 8 + 16 + 8 + 4 + 8 + data];
        void Ascii(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        Ascii(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8); Ascii(8, "WAVE");
        Ascii(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Ascii(36, "note"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 3); // 3 bytes + 1 pad
        Ascii(48, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(52), data);
        return b;
    }

    /// <summary>
    /// Climbs from the test binaries' folder until the fixture path exists, so the depth of the
    /// build output does not matter; throws when the drive's root is passed.
    /// </summary>
    static byte[] Fixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tests", "Engine.Tests", "Fixtures", name);
            if (File.Exists(f)) return File.ReadAllBytes(f);
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void Clip_lengths_come_from_the_wav_and_ogg_headers()
    {
        var wav = AudioClip.Load(Wav(8000, 2, 4000), "stereo")!;
        // Samples counts frames, not values per channel added up: 4000 frames at 8000 Hz give 0.5
        // s in stereo too.
        Assert.Equal(("wav", 2, 8000, 4000L), (wav.Format, wav.Channels, wav.Frequency, wav.Samples));
        Assert.Equal(0.5f, wav.Length, 5);

        // A quarter second at 22,050 Hz, mono, encoded by oggenc.
        var ogg = AudioClip.Load(Fixture("tone.ogg"), "tone")!;
        Assert.Equal(("ogg", 1, 22050), (ogg.Format, ogg.Channels, ogg.Frequency));
        Assert.Equal(0.25f, ogg.Length, 3);

        Assert.Null(AudioClip.Load([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], "junk"));
        // The first 36 bytes hold the RIFF header and the fmt chunk but no data chunk. Together
        // with the junk bytes this makes the two errors counted below.
        Assert.Null(AudioClip.Load(Wav(8000, 1, 10)[..36], "cut"));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void A_source_plays_stops_and_loops_through_the_backend()
    {
        var clip = AudioClip.Load(Wav(8000, 1, 2000), "quarter")!; // 0.25 s
        var src = new Node("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = 0.5f;
        Frames(1);                                     // plays on awake
        var (handle, volume, loop) = Assert.Single(Backend.PlayedAudio);
        Assert.Equal((0.5f, false), (volume, loop));
        Assert.True(src.IsPlaying);
        Frames(6);                                     // 0.3 s later
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // Ten frames are 0.5 s, twice the clip's length, so the source is still playing only
        // because it loops.
        Frames(10);
        Assert.True(src.IsPlaying);
        Assert.True(Backend.PlayedAudio[^1].Loop);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(handle, Assert.Single(Backend.StoppedAudio));

        src.Play();
        src.Node.SetActive(false);                     // disabling stops it
        Assert.Equal(2, Backend.StoppedAudio.Count);
    }
}
