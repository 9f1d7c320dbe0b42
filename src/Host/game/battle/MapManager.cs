/*
 * Keeps the current map index in memory and in the settings store. Init loads the stored index,
 * and until then the index is 1.
 */
using Config;
using Engine;

/// <summary>The current map of the idle game, kept in the settings store under "MAP_KEY".</summary>
[ScriptHidden]
public sealed class MapManager
{
    public const string MAP_KEY = "MAP_KEY";
    static MapManager? s_instance;
    public static MapManager Instance => s_instance ??= new MapManager();

    public int curMapIndex = 1;

    public void Init() => curMapIndex = Settings.GetInt(MAP_KEY, 1);

    public void SetMap(int mapIndex)
    {
        curMapIndex = mapIndex;
        Settings.SetInt(MAP_KEY, mapIndex);
        Settings.Save();
        // Sent last, so a listener that reads the index or the store already finds the new map.
        RavoUnits.EventController.DispathEvent(RavoUnits.EVENT_KEY.EVENT_UPDATE_MAP);
    }

    /// <summary>
    /// Callers must allow for null; Role counts it as 0 experience per shot.
    /// </summary>
    public Map? GetMap() => ConfigManager.GetConfigById<Map>(curMapIndex);

    public List<Map> GetMaps() => ConfigManager.GetConfigAllList<Map>();

    public int GetCurMapId() => curMapIndex;

    internal static void Reset() => s_instance = null;
}
