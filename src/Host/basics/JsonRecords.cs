using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Ravo;

/// <summary>
/// The host's JSON reader and writer: object keys map to record fields (and properties) by exact name, absent
/// keys leave defaults, unknown keys are ignored, and a number that fits 32 bits fills a 64-bit field as is.
/// </summary>
[ScriptHidden]
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a record; malformed JSON raises <see cref="JsonException"/>. An empty text gives a record of defaults.</summary>
    public static T FromJson<T>(string json) where T : new() =>
        string.IsNullOrWhiteSpace(json) ? new T() : JsonSerializer.Deserialize<T>(json, Options) ?? new T();

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
