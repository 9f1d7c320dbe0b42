using System.Text;

namespace Engine.Assets;

/// <summary>A text or binary asset: the bytes, and the text they hold as UTF-8.</summary>
[ScriptVisible]
public sealed class TextAsset : IAsset
{
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8, a byte order mark dropped.</summary>
    public string Text => _text ??= Utf8Text.Decode(Bytes);

    public override string ToString() => Name;
}
