/// <summary>Names of the resource layout's folders and files, for scripts and the build tools.</summary>
[Engine.ScriptVisible]
public static class ResConfig
{
    public const string RES_ROOT = HotFix.KoratPath.Folder;
    public const string RES_TEMP = "Temp/" + HotFix.KoratPath.Folder;
    public const string RES_ASSETBUNDLE_ROOT = "assetbundle";
    public const string RES_LIST_FILE = HotFix.KoratPath.ServerListName;
    /// <summary>
    /// ResourcesManager.GetResName puts this, slash included, before the lower-cased bundle path:
    /// asset path "ui/Main/Panel" gives "ui/main.ab", then "assetbundle/ui/main.ab", the name
    /// looked up in the resource list.
    /// </summary>
    public const string AB_ROOT = "assetbundle/";
    public const string RES_LUA_ROOT = "Lua";
    public const string LUA_PATH_BINDERY = "Lua/Bindery/Lua";
    public const string LUA_PATH_FRAME = "Lua/Framework";
    public const string LUA_PATH_GAME = "Lua/Game";
    /// <summary>
    /// Unlike the constants around them, this and assetToUi can be reassigned at run time.
    /// </summary>
    public static string assetToPrefab = "Assets/Korat/Assetbundle/ui/prefab";
    public static string assetToUi = "Assets/Korat/Assetbundle/ui";
    public const string TARGET_LUA = "Lua";
    public const string TARGET_AB = "Assetbundle";
    public const string LIST_LUA = "lua_list";
    public const string LUA_MANIFEST = "lua_manifest.txt";
    public const string PREFIX_FILE_NAME = "assetbundle";
    public const string LUA_ROOT = HotFix.KoratPath.Folder + "/Lua";
    /// <summary>
    /// The bundle names that ResourcesManager builds end in ".ab", not in this.
    /// </summary>
    public const string FILE_END_NAME = ".bundle";
    public const string OUT_ROOT = "OutRes";
    public const string PACK_CONFIG = "PackConfig";
    public const string MODE_CONFIG = "ModeConfig";
    /// <summary>
    /// Spells out LIST_LUA and LUA_MANIFEST joined by "/", so a change to either must be repeated
    /// here.
    /// </summary>
    public const string LUA_LIST = "lua_list/lua_manifest.txt";
    public const string LUA_END = ".lua";
}
