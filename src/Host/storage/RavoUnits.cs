using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using HotFix;

namespace Tool;

/// <summary>The cached resource list: every entry by resource name, and the script bundles apart.</summary>
[ScriptHidden]
public static class RavoUnits
{
    public static readonly Dictionary<string, RavoItemConfig> resItems = new();
    public static readonly Dictionary<string, RavoItemConfig> luaItems = new();

    /// <summary>
    /// The writable list, after finishing an install a stopped process left half done. A list that is empty, does
    /// not decrypt or parse, or has <c>"res_list": null</c>, is set aside as "….corrupt" with the files downloaded
    /// beside it (their version is unknown, and they would win over the package's): the package's list is then
    /// the current one, and the next update repairs the set. Downloaded files without any list (it is missing or
    /// a folder) are removed the same way.
    /// </summary>
    public static RavoResConfig? PersistentList()
    {
        KoratInstall.Recover();
        var listFile = Path.Combine(KoratPath.Root, KoratPath.ListFileName);
        if (!File.Exists(listFile))
        {
            if (Directory.Exists(KoratPath.Root) && Directory.EnumerateFileSystemEntries(KoratPath.Root).Any())
                DropKorat(Directory.Exists(listFile) ? "is a folder" : "is missing");
            return null;
        }
        var bytes = RavoFile.ReadFormPersistentByte(KoratPath.ListRelative);
        try { return Parse(bytes ?? [], strict: true); }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidDataException)
        {
            SetAside(e.Message);
            return null;
        }
    }

    public static RavoResConfig? StreamList() => Parse(RavoFile.ReadStreamToBytes(KoratPath.ListRelative), strict: false);

    static RavoResConfig? Parse(byte[]? bytes, bool strict)
    {
        if (bytes == null || bytes.Length == 0) return strict ? throw new InvalidDataException("it is empty") : null;
        var text = Utf8Text.Decode(RavoEncrypt.DESDecrypt(bytes));
        if (text.Length == 0) return strict ? throw new InvalidDataException("it is empty") : null;
        var list = Ravo.JsonRecords.FromJson<RavoResConfig>(text);
        if (list.res_list == null && strict) throw new InvalidDataException("\"res_list\" is null");
        // A null list or entry names no file.
        list.res_list = list.res_list?.Where(e => e != null).ToList() ?? new List<RavoItemConfig>();
        return list;
    }

    // Without their list the downloaded files would be read under the package's list (CRC errors, scripts of two
    // releases): they are removed rather than kept aside, as nothing could use them again.
    static void DropKorat(string reason)
    {
        try
        {
            KoratInstall.DeleteKorat();
            Log.Error($"The stored resource list {reason} while Korat holds downloaded files: they are removed and the package's files are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The stored resource list {reason} and the downloaded files could not be removed: {e.Message}");
        }
    }

    static void SetAside(string reason)
    {
        var kept = Path.Combine(Paths.Writable, KoratPath.Folder + "." + KoratPath.ListFileName + ".corrupt");
        try
        {
            File.Move(Path.Combine(KoratPath.Root, KoratPath.ListFileName), kept, overwrite: true);
            KoratInstall.DeleteKorat();
            Log.Error($"The stored resource list is unreadable ({reason}): set aside as {kept}, the files downloaded with it removed; the package's list is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The stored resource list is unreadable ({reason}) and could not be set aside: {e.Message}");
        }
    }

    /// <summary>Fills the cache from the writable list, or the packaged one. A name listed twice is an error.</summary>
    public static void GetItemList()
    {
        var list = PersistentList() ?? StreamList();
        if (list == null) return;
        foreach (var item in list.res_list)
        {
            if (item == null) continue;
            var name = item.name ?? "";
            resItems.Add(name, item);
            if (item.isLua) luaItems.Add(name, item);
        }
    }

    public static RavoItemConfig? GetResItemConfig(string path)
    {
        if (resItems.Count == 0) GetItemList();
        return resItems.TryGetValue(path, out var item) ? item : null;
    }

    public static Dictionary<string, RavoItemConfig> GetLuaItemList()
    {
        if (resItems.Count == 0) GetItemList();
        return luaItems;
    }

    public static void ClearRestList()
    {
        resItems.Clear();
        luaItems.Clear();
    }
}
