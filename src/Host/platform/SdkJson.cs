using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ravo.Sdk;

/// <summary>
/// The JSON texts exchanged with the channel SDK and the Android side: objects of string values, required keys
/// that raise when absent, and the log copy of a message with its login token left out.
/// </summary>
internal static partial class SdkJson
{
    const string TokenKey = "Token";
    const string Hidden = "***";

    static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>An object of the given keys with string values, in the order given.</summary>
    public static string Object(params (string Key, string Value)[] pairs)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            foreach (var (key, value) in pairs) w.WriteString(key, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The success answer most commands share: {"isSucc":"true"}.</summary>
    public static string Success() => Object(("isSucc", "true"));

    /// <summary>Parses a JSON object; text that is not JSON, or JSON that is not an object, raises <see cref="JsonException"/>.</summary>
    public static JsonElement ParseObject(string? json)
    {
        using var doc = JsonDocument.Parse(json ?? "");
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"SDK message is not a JSON object: {ForLog(json)}");
        return doc.RootElement.Clone();
    }

    /// <summary>The value of a key the message must carry, as text; an absent key raises <see cref="KeyNotFoundException"/>.</summary>
    public static string Required(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) ? Text(v)
        : throw new KeyNotFoundException($"SDK message has no \"{key}\" key");

    /// <summary>The value of a key as text, or null when the key is absent.</summary>
    public static string? Optional(JsonElement obj, string key) => obj.TryGetProperty(key, out var v) ? Text(v) : null;

    /// <summary>The whole-number value of a text or number, or null when it is not one that fits 32 bits.</summary>
    public static int? Integer(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetInt32(out var n) => n,
        JsonValueKind.String when int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    // Values are strings by convention; a script that sends a number or a flag still means its text.
    static string Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => v.GetRawText(),
    };

    /// <summary>
    /// The copy of a message that may be logged: every "Token" value (also inside a string value that is itself
    /// JSON, as in the Android wrapper) replaced by "***". Text that is not JSON is masked by pattern.
    /// </summary>
    public static string ForLog(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        if (json.IndexOf(TokenKey, StringComparison.OrdinalIgnoreCase) < 0) return json;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var buffer = new ArrayBufferWriter<byte>(json.Length);
            using (var w = new Utf8JsonWriter(buffer, s_writerOptions)) WriteMasked(w, doc.RootElement);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (JsonException)
        {
            return TokenPattern().Replace(json, "${key}" + Hidden);
        }
    }

    static void WriteMasked(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    if (p.Name.Equals(TokenKey, StringComparison.OrdinalIgnoreCase)) w.WriteStringValue(Hidden);
                    else WriteMasked(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) WriteMasked(w, item);
                w.WriteEndArray();
                break;
            case JsonValueKind.String:
                var s = e.GetString() ?? "";
                w.WriteStringValue(s.IndexOf(TokenKey, StringComparison.OrdinalIgnoreCase) >= 0 ? ForLog(s) : s);
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }

    // "Token":"value", also with escaped quotes (\"Token\":\"value\") as in a message embedded in another.
    [GeneratedRegex(@"(?<key>\\?""Token\\?""\s*:\s*\\?"")(?:[^""\\]|\\[^""])*", RegexOptions.IgnoreCase)]
    private static partial Regex TokenPattern();
}
