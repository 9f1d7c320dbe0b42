using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Ravo.Lua;
using Engine;
using Logger;

public static partial class Tools
{
    // "\z", not "$": "$" also matches before a final line feed, which would let "abc\n" pass as a whole-text match.
    static readonly Regex s_nameChars = new(@"^[\u4e00-\u9fbb0-9A-Za-z]+\z", RegexOptions.CultureInvariant);

    // Colour tags of LogColor markup, dropped from the file copy of DebugLog lines.
    static readonly Regex s_colorTags = new("</?color(=[^>]*)?>", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

#pragma warning disable SYSLIB0001 // UTF-7 is obsolete, but scripts still decode it
    static readonly Encoding s_utf7 = new UTF7Encoding();
#pragma warning restore SYSLIB0001

    public static string ByteToUTF8(byte[] data) => Encoding.UTF8.GetString(data);
    public static string ByteToUTF7(byte[] data) => s_utf7.GetString(data);
    public static string ByteToUTF32(byte[] data) => Encoding.UTF32.GetString(data);
    public static Encoding GetUTF8() => Encoding.UTF8;
    public static Encoding GetUTF7() => s_utf7;
    public static Encoding GetUTF32() => Encoding.UTF32;

    /// <summary><paramref name="str"/> in rich-text colour markup: "&lt;color=red&gt;str&lt;/color&gt;".</summary>
    public static string SplitColor(string str, string colStr) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", colStr, str);

    /// <summary>True when the whole text is CJK ideographs (U+4E00..U+9FBB), digits and ASCII letters, at least one.</summary>
    public static bool RegexCheck(string text) => text != null && s_nameChars.IsMatch(text);

    /// <summary>Spaces become no-break spaces, so a text widget never wraps at them.</summary>
    public static string GetNoBreakSpace(string txt) => txt?.Replace(' ', '\u00A0') ?? "";

    /// <summary>The text's length in UTF-16 units.</summary>
    public static int CalculateCharCnt(string str) => str?.Length ?? 0;

    /// <summary>"RRGGBBAA": each channel clamped to 0..1, times 255, rounded to the nearest (ties to even).</summary>
    public static string ColorToHex(Color color) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
        ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));

    static int ToByte(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255.0, MidpointRounding.ToEven);

    /// <summary>Reads "RRGGBBAA" ("#" anywhere ignored); fewer than eight hex digits, or a non-hex one, is an error.</summary>
    public static Color HexToColor(string hex)
    {
        var s = (hex ?? "").Replace("#", "");
        if (s.Length < 8) throw new FormatException($"HexToColor: \"{hex}\" has fewer than eight hex digits (RRGGBBAA)");
        return new Color(HexByte(s, 0, hex!) / 255f, HexByte(s, 2, hex!) / 255f, HexByte(s, 4, hex!) / 255f, HexByte(s, 6, hex!) / 255f);
    }

    static int HexByte(string s, int at, string hex) =>
        int.TryParse(s.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v)
            ? v : throw new FormatException($"HexToColor: \"{hex}\" has a non-hex digit at {at}");

    /// <summary>"x_y_z" as a vector; anything but exactly three float parts gives false and the zero vector.</summary>
    public static bool TryParseV3(string s, out Vector3 result)
    {
        result = Vector3.Zero;
        var parts = (s ?? "").Split('_');
        if (parts.Length != 3) return false;
        if (!ParseFloat(parts[0], out float x) || !ParseFloat(parts[1], out float y) || !ParseFloat(parts[2], out float z)) return false;
        result = new Vector3(x, y, z);
        return true;
    }

    /// <summary>"(x, y, z)" as a vector; a malformed text is an error.</summary>
    public static Vector3 V3Parse(string v3)
    {
        var parts = (v3 ?? "").Replace("(", "").Replace(")", "").Split(',');
        if (parts.Length < 3 || !ParseFloat(parts[0], out float x) || !ParseFloat(parts[1], out float y) || !ParseFloat(parts[2], out float z))
            throw new FormatException($"V3Parse: \"{v3}\" is not \"(x, y, z)\"");
        return new Vector3(x, y, z);
    }

    static bool ParseFloat(string s, out float v) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// The text inside a GZip stream, given as the exact bytes of a Lua string (a C# string would have been
    /// through UTF-8 and lost the binary). A stream that is not GZip gives nil and one error line, never a Lua error.
    /// </summary>
    public static string? UnZip(LuaByteBuffer value)
    {
        var bytes = value.Span;
        // An empty or foreign stream would read as "" without complaint: the magic number tells them apart.
        if (bytes.Length < 18 || bytes[0] != 0x1F || bytes[1] != 0x8B)
        {
            Log.Error($"UnZip: {bytes.Length} bytes are not a GZip stream");
            return null;
        }
        try
        {
            using var input = new MemoryStream(value.Buffer, 0, value.Length, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var reader = new StreamReader(gzip, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"UnZip: {value.Length} bytes are not a GZip stream ({e.Message})");
            return null;
        }
    }

    /// <summary>Copies <paramref name="input"/> as UTF-8 text into <paramref name="output"/>; both stay open.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        using var reader = new StreamReader(input, Encoding.UTF8, true, 4096, leaveOpen: true);
        using var writer = new StreamWriter(output, new UTF8Encoding(false), 4096, leaveOpen: true);
        writer.Write(reader.ReadToEnd());
    }

    /// <summary>
    /// One info line in the engine console: the arguments' text forms joined by spaces (nil as "nil"), markup
    /// kept for the console; the log file (when on) gets the same line with LogColor markup stripped.
    /// </summary>
    public static void DebugLog(params object?[] args)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < (args?.Length ?? 0); i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(args![i] is { } a ? Convert.ToString(a, CultureInfo.InvariantCulture) : "nil");
        }
        var line = sb.ToString();
        LoggerManager.Instance.InfoWithFileLine(line, s_colorTags.Replace(line, ""));
    }
}
