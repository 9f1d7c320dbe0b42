using System.Buffers.Binary;
using System.Text;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// A sound file (WAV or Ogg Vorbis) kept encoded in memory; the backend decodes it the first time it plays.
/// Its length, channels and rate are read from the file's headers (for Ogg, from the last page's position),
/// without decoding.
/// </summary>
[ScriptVisible]
public sealed class AudioClip : IAsset
{
    readonly byte[] _data;
    IBackend? _backend;
    AudioHandle _handle;

    AudioClip(byte[] data, string format, string name, int channels, int frequency, long frames)
    {
        _data = data;
        Format = format;
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
    }

    public string Name { get; set; }
    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one per channel group).</summary>
    public long Samples { get; }
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>A clip from a file's bytes; null, with an error in the console, when they are not a WAV or Ogg Vorbis file.</summary>
    public static AudioClip? Load(byte[] data, string name = "")
    {
        try
        {
            if (data.Length >= 12 && Ascii(data, 0, "RIFF") && Ascii(data, 8, "WAVE")) return ReadWav(data, name);
            if (data.Length >= 4 && Ascii(data, 0, "OggS")) return ReadOgg(data, name);
            throw new FormatException("not a WAV or Ogg file");
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Error($"Audio clip \"{name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    static AudioClip ReadWav(byte[] d, string name)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        for (int at = 12; at + 8 <= d.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 4));
            if (size < 0) break;
            if (Ascii(d, at, "fmt "))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 12));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at + 20));
            }
            else if (Ascii(d, at, "data"))
            {
                if (blockAlign == 0 || rate <= 0) throw new FormatException("WAV data before its format");
                int bytes = Math.Min(size, d.Length - at - 8);
                return new AudioClip(d, "wav", name, channels, rate, bytes / blockAlign);
            }
            at += 8 + size + (size & 1); // chunks are padded to even sizes
        }
        throw new FormatException("WAV file without format and data");
    }

    static AudioClip ReadOgg(byte[] d, string name)
    {
        // First page: the Vorbis identification header (packet type 1, "vorbis", version, channels, rate).
        int segments = d[26];
        int packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !Ascii(d, packet + 1, "vorbis")) throw new FormatException("Ogg file without Vorbis audio");
        int channels = d[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(packet + 12));
        // Last page: its granule position is the stream's length in sample frames.
        for (int at = d.Length - 27; at >= 0; at--)
        {
            if (d[at] != (byte)'O' || !Ascii(d, at, "OggS")) continue;
            long frames = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(at + 6));
            if (frames < 0) continue;
            return new AudioClip(d, "ogg", name, channels, rate, frames);
        }
        throw new FormatException("Ogg file without pages");
    }

    static bool Ascii(byte[] d, int at, string s) =>
        at + s.Length <= d.Length && Encoding.ASCII.GetString(d, at, s.Length) == s;

    /// <summary>The backend's copy, loaded on first use.</summary>
    internal AudioHandle GetHandle(IBackend backend)
    {
        if (_backend != backend)
        {
            _handle = backend.LoadAudio(_data, Format);
            _backend = backend;
        }
        return _handle;
    }

    public override string ToString() => $"AudioClip '{Name}' {Length:0.###} s";
}
