namespace Engine;

/// <summary>A file read whole by <see cref="CappedFile"/> holds more than its cap (or never ends).</summary>
public sealed class FileTooLargeException(string path, long maxBytes)
    : IOException($"it holds more than {CappedFile.Describe(maxBytes)} or never ends")
{
    public string Path { get; } = path;
    public long MaxBytes { get; } = maxBytes;
}
