using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Ravo;
using Tool;

namespace Config;

/// <summary>
/// Design tables: the built-in resource "Config/" + record class full name, DES-encrypted; after the first three
/// decrypted bytes, a JSON array of records. Loaded on the first lookup of their class and kept. Main thread.
/// </summary>
public sealed partial class ConfigManager
{
    public static readonly Dictionary<string, ConfigData> ConfigDatas = new();

    // Tables whose file did not decrypt or parse, by package folder and name: reported once, then they answer
    // as empty tables for the rest of the run instead of failing (and being logged) on every lookup.
    static readonly Dictionary<string, ConfigData> s_broken = new();

    static void ResetTables()
    {
        ConfigDatas.Clear();
        s_broken.Clear();
    }

    public static ConfigData GetConfig<T>() where T : ConfigBase
    {
        var name = typeof(T).FullName!;
        if (ConfigDatas.TryGetValue(name, out var data)) return data;
        var brokenKey = Paths.Package + "|" + name;
        if (s_broken.TryGetValue(brokenKey, out data)) return data;
        var file = "Config/" + name;
        var asset = Engine.Assets.Resources.LoadText(file)
            ?? throw new InvalidOperationException($"The table \"{file}\" is missing from the built-in resources of {Paths.Package}" +
                (Directory.Exists(Path.Combine(Paths.Package, "Tables"))
                    ? " (an unpacked content folder: pack it with ravo-pack, or run ./run.sh once, and pass --package with the packed folder)."
                    : "."));
        List<T> records;
        try
        {
            var plain = RavoEncrypt.DESDecrypt(asset.Bytes);
            var text = Encoding.UTF8.GetString(plain, Math.Min(3, plain.Length), Math.Max(0, plain.Length - 3));
            records = JsonSerializer.Deserialize<List<T>>(text, JsonRecords.Options) ?? new List<T>();
        }
        catch (Exception e) when (e is CryptographicException or JsonException or ArgumentException or DecoderFallbackException)
        {
            Log.Error($"The table \"{file}\" cannot be read ({(e is CryptographicException ? "it does not decrypt" : "its records do not parse")}: {e.Message}); it is used as empty.");
            s_broken[brokenKey] = data = new ConfigData();
            return data;
        }
        data = new ConfigData();
        foreach (var r in records)
        {
            if (r == null) continue;
            if (!data.configDict.TryAdd(r.id, r))
                throw new InvalidOperationException($"The table \"{file}\" holds the id {r.id} twice.");
            data.configList.Add(r);
        }
        ConfigDatas[name] = data;
        return data;
    }

    public static ConfigData GetConifgList<T>() where T : ConfigBase => GetConfig<T>();

    public static List<T> GetConfigAllList<T>() where T : ConfigBase
    {
        var list = new List<T>();
        foreach (var r in GetConfig<T>().configList) list.Add((T)r);
        return list;
    }

    public static T? GetConfigById<T>(int id) where T : ConfigBase =>
        GetConfig<T>().configDict.TryGetValue(id, out var r) ? (T)r : null;

    /// <summary>Every record whose named properties equal the given values; key = name, value, name, value...</summary>
    public static List<T>? GetConfigDataByUnionKey<T>(params object[] key) where T : ConfigBase
    {
        if (key.Length % 2 != 0)
        {
            Log.Error("传入参数不是2的倍数");
            return null;
        }
        var result = new List<T>();
        if (key.Length == 0) return result; // an empty key asks for nothing
        var props = Properties<T>(key);
        foreach (var r in GetConfig<T>().configList)
            if (Matches(r, props, key)) result.Add((T)r);
        return result;
    }

    public static T? GetConfigByUnionKey<T>(params object[] key) where T : ConfigBase
    {
        if (key.Length % 2 != 0)
        {
            Log.Error("传入参数不是2的倍数");
            return null;
        }
        if (key.Length == 0) return null;
        var props = Properties<T>(key);
        foreach (var r in GetConfig<T>().configList)
            if (Matches(r, props, key)) return (T)r;
        return null;
    }

    static PropertyInfo[] Properties<T>(object[] key)
    {
        var props = new PropertyInfo[key.Length / 2];
        for (int i = 0; i < props.Length; i++)
        {
            var name = key[2 * i]?.ToString() ?? "";
            props[i] = typeof(T).GetProperty(name, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new MissingMemberException(typeof(T).FullName, name);
        }
        return props;
    }

    static bool Matches(object record, PropertyInfo[] props, object[] key)
    {
        for (int i = 0; i < props.Length; i++)
            if (!CheckProperty(props[i].PropertyType, props[i].GetValue(record)!, key[2 * i + 1])) return false;
        return true;
    }

    /// <summary>
    /// Integers compare exactly: the value must be a whole number of any numeric type (5.6 matches nothing, 6.0
    /// matches 6); texts compare by their text forms; other property types never match.
    /// </summary>
    public static bool CheckProperty(Type propertyType, object propertyValue, object value)
    {
        if (propertyType == typeof(int)) return propertyValue is int p && WholeNumber(value) is long v && v == p;
        if (propertyType == typeof(string)) return string.Equals(propertyValue?.ToString(), value?.ToString(), StringComparison.Ordinal);
        return false;
    }

    static long? WholeNumber(object? value) => value switch
    {
        int i => i,
        long l => l,
        short s => s,
        byte b => b,
        sbyte sb => sb,
        ushort us => us,
        uint ui => ui,
        ulong ul when ul <= long.MaxValue => (long)ul,
        double d when Math.Floor(d) == d && Math.Abs(d) < 9e15 => (long)d,
        float f when MathF.Floor(f) == f && Math.Abs(f) < 9e15f => (long)f,
        decimal m when decimal.Floor(m) == m && Math.Abs(m) < 9e15m => (long)m,
        _ => null,
    };
}
