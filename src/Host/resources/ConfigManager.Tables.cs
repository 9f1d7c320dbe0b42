/*
 * Answers lookups of typed configuration records from one static cache shared by the whole
 * process. Each lookup passes through GetConfig, which on a miss loads, decrypts, parses and
 * indexes the table, and on a hit returns the same ConfigData object. Lookups by id use its
 * dictionary, while listings and key searches walk its list in file order. Key searches resolve
 * the property names by reflection first, then test record after record.
 */
using System.Reflection;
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

    public static ConfigData GetConfig<T>() where T : ConfigBase
    {
        var name = typeof(T).FullName!;
        if (ConfigDatas.TryGetValue(name, out var data)) return data;
        var asset = Engine.Assets.Resources.LoadText("Config/" + name)
            ?? throw new InvalidOperationException($"The table \"Config/{name}\" is missing from the built-in resources of {Paths.Package}" +
                (Directory.Exists(Path.Combine(Paths.Package, "Tables"))
                    ? " (an unpacked content folder: pack it with ravo-pack, or run ./run.sh once, and pass --package with the packed folder)."
                    : "."));
        var plain = RavoEncrypt.DESDecrypt(asset.Bytes);
        // The clamps keep a short result in range: 2 decrypted bytes give offset 2 and count 0, so
        // the failure comes from the JSON parser and not from here.
        var text = Encoding.UTF8.GetString(plain, Math.Min(3, plain.Length), Math.Max(0, plain.Length - 3));
        var records = JsonSerializer.Deserialize<List<T>>(text, JsonRecords.Options) ?? new List<T>();
        data = new ConfigData();
        foreach (var r in records)
        {
            // A duplicate id raises before the table enters the cache, so the next lookup loads it
            // again and raises again.
            if (!data.configDict.TryAdd(r.id, r))
                throw new InvalidOperationException($"The table \"Config/{name}\" holds the id {r.id} twice.");
            data.configList.Add(r);
        }
        ConfigDatas[name] = data;
        return data;
    }

    public static ConfigData GetConifgList<T>() where T : ConfigBase => GetConfig<T>();

    /// <summary>
    /// The list is new on each call and may be reordered or trimmed, but its records are the cached
    /// ones.
    /// </summary>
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
        // With no keys at all, every record matches and the whole table is returned.
        var result = new List<T>();
        var props = Properties<T>(key);
        foreach (var r in GetConfig<T>().configList)
            if (Matches(r, props, key)) result.Add((T)r);
        return result;
    }

    /// <summary>
    /// Returns the first match in file order; null means either no match or an odd number of
    /// arguments.
    /// </summary>
    public static T? GetConfigByUnionKey<T>(params object[] key) where T : ConfigBase
    {
        if (key.Length % 2 != 0)
        {
            Log.Error("传入参数不是2的倍数");
            return null;
        }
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
            // Names sit at even indexes and values right after them: for four arguments, names are
            // at 0 and 2, values at 1 and 3. A name without a public instance property raises.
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

    /// <summary>Integers compare as 32-bit integers, texts by their text forms; other property types never match.</summary>
    public static bool CheckProperty(Type propertyType, object propertyValue, object value)
    {
        // Convert rounds and parses, so 2.5 equals 2, "12" equals 12 and null equals 0; text that
        // is not a number raises.
        if (propertyType == typeof(int)) return Convert.ToInt32(propertyValue) == Convert.ToInt32(value);
        if (propertyType == typeof(string)) return string.Equals(propertyValue?.ToString(), value?.ToString(), StringComparison.Ordinal);
        return false;
    }
}
