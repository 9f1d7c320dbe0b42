namespace Engine.Assets;

/// <summary>A sound as stored: the file's bytes and its format ("wav", "ogg", "mp3", ...). Players decode it.</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, byte[] bytes, string format)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Format = format;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The file extension without its dot, lower case.</summary>
    public string Format { get; }

    /// <summary>The format of a file name ("Hit.WAV" gives "wav").</summary>
    public static string FormatOf(string fileName) => Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();

    public override string ToString() => $"AudioClip '{Name}' ({Format})";
}
