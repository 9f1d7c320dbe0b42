using System.Text.Json;
using Engine;

namespace Tool;

/// <summary>The cached resource list: every entry by resource name, and the script bundles apart.</summary>
public static class RavoUnits
{
    public static readonly Dictionary<string, RavoItemConfig> resItems = new();
    public static readonly Dictionary<string, RavoItemConfig> luaItems = new();

    /// <summary>"ace84e7b595a92a4d063788c09041639": the file name of the stored resource list.</summary>
    public static string ListFileName => FileTool.StrMd5("res_list_all.txt");

    public static RavoResConfig? PersistentList() =>
        Parse(RavoFile.ReadFormPersistentByte(RavoFile.FileCombine("Korat", ListFileName)));

    public static RavoResConfig? StreamList() =>
        Parse(RavoFile.ReadStreamToBytes("Korat/" + ListFileName));

    static RavoResConfig? Parse(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        var text = Utf8Text.Decode(RavoEncrypt.DESDecrypt(bytes));
        if (text.Length == 0) return null;
        return Ravo.JsonRecords.FromJson<RavoResConfig>(text);
    }

    /// <summary>Fills the cache from the writable list, or the packaged one. A name listed twice is an error.</summary>
    public static void GetItemList()
    {
        var list = PersistentList() ?? StreamList();
        if (list == null) return;
        foreach (var item in list.res_list)
        {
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
