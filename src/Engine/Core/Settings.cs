using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent settings store: ints, floats and strings by key, one JSON file in the writable folder
/// ("settings.json"), read on first use and written atomically by <see cref="Save"/> (the main loop also saves
/// on quit). A key holds one kind of value; reading it as another kind gives the default.
/// Main thread only.
/// </summary>
[ScriptVisible]
public static class Settings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// The most the file may hold when read: a store of a game's settings is kilobytes; a link to /dev/zero
    /// must not fill the memory. A larger file is unreadable and set aside as any broken one.
    /// </summary>
    public const int MaxFileBytes = 8 << 20;

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, long Int, double Float, string? Str);

    static Dictionary<string, Entry>? s_entries;
    static bool s_dirty;

    static string FilePath => Path.Combine(Paths.Writable, FileName);

    static Dictionary<string, Entry> Entries
    {
        get
        {
            if (s_entries != null) return s_entries;
            s_entries = Read(out bool salvaged);
            if (salvaged)
            {
                // The fields that read are written back at once: the file they came from was set aside.
                s_dirty = true;
                Save();
            }
            return s_entries;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Str! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key) => Entries.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Entries.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        Entries.Clear();
        s_dirty = true;
    }

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entries[key] = e;
        s_dirty = true;
    }

    /// <summary>Writes the store if it changed: to a temporary file first, then renamed over the old one.</summary>
    public static void Save()
    {
        if (!s_dirty || s_entries == null) return;
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, e) in s_entries)
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[k] = e.Int; break;
                case Kind.Float: floats[k] = e.Float; break;
                default: strings[k] = e.Str; break;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        var path = FilePath;
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    root.WriteTo(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            s_dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Error($"Settings could not be saved to {path}: {ex.Message}");
        }
    }

    static Dictionary<string, Entry> Read(out bool salvaged)
    {
        salvaged = false;
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        var bad = new List<string>();
        string? reason = null;
        try
        {
            var root = JsonNode.Parse(CappedFile.ReadAllText(path, MaxFileBytes)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            // One field of the wrong kind costs only that field, not the account id beside it.
            ReadSection(root, "ints", result, bad, static v => new Entry(Kind.Int, v.GetValue<long>(), 0, null));
            ReadSection(root, "floats", result, bad, static v => new Entry(Kind.Float, 0, v.GetValue<double>(), null));
            ReadSection(root, "strings", result, bad, static v => new Entry(Kind.String, 0, 0, v.GetValue<string>()));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException)
        {
            reason = ex.Message;
            result.Clear();
        }
        if (reason == null && bad.Count == 0) return result;
        // Keep the broken file for inspection rather than overwrite it on the next save.
        var kept = path + ".corrupt";
        try { File.Move(path, kept, overwrite: true); } catch (IOException) { kept = path; }
        if (reason != null)
            Log.Error($"Settings file {path} is unreadable ({reason}); starting with empty settings. The old file is kept as {kept}.");
        else
        {
            Log.Error($"Settings file {path} has unreadable fields ({string.Join("; ", bad)}); the other {result.Count} are kept. The old file is kept as {kept}.");
            salvaged = kept != path;
        }
        return result;
    }

    static void ReadSection(JsonObject root, string name, Dictionary<string, Entry> into, List<string> bad, Func<JsonNode, Entry> read)
    {
        if (root[name] is not JsonObject section) return;
        foreach (var (k, v) in section)
        {
            try { into[k] = read(v ?? throw new FormatException("null")); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                bad.Add($"{name}.{k}: {ex.Message}");
            }
        }
    }

    /// <summary>Forgets the in-memory store so that the next access reads the file again.</summary>
    internal static void Unload()
    {
        s_entries = null;
        s_dirty = false;
    }
}
