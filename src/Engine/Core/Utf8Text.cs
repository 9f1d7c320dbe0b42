using System.Text;

namespace Engine;

/// <summary>UTF-8 text from files, bundles and responses, which may start with a byte order mark.</summary>
public static class Utf8Text
{
    /// <summary>The bytes without a leading UTF-8 byte order mark.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;

    /// <summary>The bytes as UTF-8 text, a leading byte order mark dropped.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(WithoutBom(bytes));
}
