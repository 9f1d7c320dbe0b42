/*
 * Reads the level from PlayerManager on each call and uses it as the id of the AttackSpeed row, so
 * no copy of the level is kept here.
 */
using Config;
using Engine;
using RavoUnits;

/// <summary>The automatic attack-speed level against the attack-speed table.</summary>
[ScriptVisible]
public sealed class ActSpeed
{
    static ActSpeed? s_instance;
    public static ActSpeed Instance => s_instance ??= new ActSpeed();

    static int Level => PlayerManager.Instance.GetSpeedLv().attrValue;

    public AttackSpeed? GetCurSpeedCfg() => ConfigManager.GetConfigById<AttackSpeed>(Level);

    public bool HasNextSpeedCfg() => GetNextSpeedCfg() != null;

    /// <summary>
    /// Null when no row has the next id, which is how the top level is recognised: at level 3 it
    /// looks for id 4.
    /// </summary>
    public AttackSpeed? GetNextSpeedCfg() => ConfigManager.GetConfigById<AttackSpeed>(Level + 1);

    public string GetSpeedShowName() => PlayerManager.Instance.GetSpeedLv().attrName;

    public void UpdateSpeedLv()
    {
        if (!HasNextSpeedCfg())
        {
            Log.Error("已经是最高等级");
            return;
        }
        // Raises and saves the level before the event goes out, so its listeners read the new
        // value.
        PlayerManager.Instance.UpSpeedLv();
        EventController.DispathEvent(EVENT_KEY.EVENT_UPDATE_ACTSPEED);
    }

    internal static void Reset() => s_instance = null;
}
