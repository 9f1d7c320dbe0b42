using Config;
using Engine;
using Ravo;
using RavoUnits;

/// <summary>
/// The idle game's player: attributes, level, experience, free points and attack-speed level, saved as JSON in the
/// settings store; every save announces <see cref="EVENT_KEY.EVENT_UPDATE_PLAYER"/>. Main thread.
/// </summary>
[ScriptVisible]
public sealed class PlayerManager
{
    public const int LEVEL = 1001, LIFE = 1002, ATTACK = 1003, DODGE = 1004, REDUCE = 1005, RESTLIFE = 1006, SPEED = 1007,
        CRI = 1008, CRI_HURT = 1009, WATER_HURT = 1010, FIRE_HURT = 1011, WOOD_HURT = 1012, BODY = 1013, POWER = 1014;
    public const string LAST_CHARACTER = "剩余点数";
    public const string ATTACK_SPEED = "基础自动攻速";
    public const string SAVE_PLAYER_DATA = "SAVE_PLAYER_DATAfxcdd";

    static PlayerManager? s_instance;
    public static PlayerManager Instance => s_instance ??= new PlayerManager();

    public Player player = new();
    bool _missingRowLogged;

    public void Init()
    {
        var saved = Settings.GetString(SAVE_PLAYER_DATA, "");
        if (saved.Length > 0)
        {
            player = JsonRecords.FromJson<Player>(saved);
            return;
        }
        player = new Player { curLv = 1 };
        for (int id = LEVEL; id <= POWER; id++)
            if (ConfigManager.GetConfigById<Character>(id) is Character row)
                player.curBaseAttrs.Add(Copy(row));
        SetPlayerByLevel();
    }

    // The player's records change; the table's stay as loaded.
    static Character Copy(Character c) => new()
    {
        id = c.id, weight = c.weight, attributeId = c.attributeId, increase = c.increase, name = c.name,
        classify = c.classify, scale = c.scale, attributeValue = c.attributeValue,
    };

    public Player GetPlayer() => player;

    public List<Character> GetListAttr() => player.curBaseAttrs;

    public Character? GetOneAttrs(int id)
    {
        foreach (var a in player.curBaseAttrs)
            if (a.id == id) return a;
        return null;
    }

    public void SetOneAttrs(int id, int value)
    {
        foreach (var a in player.curBaseAttrs)
            if (a.id == id) a.attributeValue = value;
    }

    public void AddOneAttrs(int id, int value)
    {
        foreach (var a in player.curBaseAttrs)
            if (a.id == id) a.attributeValue += value;
    }

    public int GetCurAllBody() => (GetOneAttrs(BODY)?.attributeValue ?? 0) + player.curAddBody;

    public int GetCurAllPower() => (GetOneAttrs(POWER)?.attributeValue ?? 0) + player.curAddPower;

    // Looked up on every hit: indexed once per loaded table (the first row of a level wins, as a key search finds it).
    static ConfigData? s_levelTable;
    static readonly Dictionary<int, Level> s_levelRows = new();

    static Level? LevelRow(int lv)
    {
        var table = ConfigManager.GetConfig<Level>();
        if (!ReferenceEquals(table, s_levelTable))
        {
            s_levelRows.Clear();
            foreach (var r in table.configList)
                if (r is Level row) s_levelRows.TryAdd(row.levelUp, row);
            s_levelTable = table;
        }
        return s_levelRows.GetValueOrDefault(lv);
    }

    public void SetPlayerByLevel()
    {
        var row = LevelRow(player.curLv);
        if (row == null) return;
        AddOneAttrs(BODY, row.constitution);
        AddOneAttrs(POWER, row.power);
        AddLastCharacter(row.freeControl);
        SavePlayerData();
    }

    /// <summary>One level up; the level used for the table follows the level attribute, so the next row applies.</summary>
    public void UpdatePlayerLv()
    {
        AddOneAttrs(LEVEL, 1);
        FollowLevel();
        SetPlayerByLevel();
    }

    /// <summary>Keeps <c>curLv</c> equal to the level attribute after it changed.</summary>
    public void FollowLevel() => player.curLv = GetOneAttrs(LEVEL)?.attributeValue ?? player.curLv + 1;

    /// <summary>Gains experience; at most one level per call.</summary>
    public void SetPlayerExp(int exp)
    {
        player.curExp += exp;
        var row = LevelRow(player.curLv);
        if (row == null)
        {
            // Experience is kept for when the table grows; said once, not every hit.
            if (!_missingRowLogged) Log.Warning($"No level row for level {player.curLv}: experience is kept, no level is gained.");
            _missingRowLogged = true;
            return;
        }
        if (player.curExp < row.exp) return;
        // Taken off before the save below, so the stored experience is never the pre-level-up total.
        player.curExp -= row.exp;
        AddOneAttrs(LEVEL, 1);
        FollowLevel();
        SetPlayerByLevel();
    }

    public void AddConstitution(int num, bool isExtra)
    {
        if (isExtra) player.curAddBody += num;
        else AddOneAttrs(BODY, num);
    }

    public void AddPower(int num, bool isExtra)
    {
        if (isExtra) player.curAddPower += num;
        else AddOneAttrs(POWER, num);
    }

    public void CountCurLife() => SetOneAttrs(LIFE, (GetTotalById(1)?.constant ?? 0) * GetCurAllBody());

    public void CountCurAttack() => SetOneAttrs(ATTACK, (GetTotalById(2)?.constant ?? 0) * GetCurAllPower());

    public Total? GetTotalById(int id) => ConfigManager.GetConfigById<Total>(id);

    public void AddLastCharacter(int num)
    {
        player.curExtraNums ??= new Attr { attrName = LAST_CHARACTER, attrValue = 0 };
        player.curExtraNums.attrValue += num;
    }

    /// <summary>Free points; 0 before any level row granted some.</summary>
    int FreePoints => player.curExtraNums?.attrValue ?? 0;

    public void UseExtraNums(int id, int type)
    {
        if (IsNotExtraNums())
        {
            Log.Error("没有剩余点数");
            return;
        }
        if (id == 0) return;
        int left = FreePoints;
        int amount;
        switch (type)
        {
            case 1: amount = 1; break;
            case 2: amount = left / 2; break;
            case 3: amount = left; break;
            default: return;
        }
        if (amount == 0) return;
        if (left >= amount)
        {
            if (id == BODY) player.curAddBody += amount;
            else player.curAddPower += amount;
            player.curExtraNums!.attrValue -= amount;
        }
        SavePlayerData();
    }

    public void RestExtraNums()
    {
        AddLastCharacter(player.curAddBody + player.curAddPower);
        player.curAddBody = 0;
        player.curAddPower = 0;
        SavePlayerData();
    }

    public bool IsNotExtraNums() => FreePoints <= 0;

    public Attr GetSpeedLv() => player.curSpeedLv ??= new Attr { attrValue = 1, attrName = ATTACK_SPEED };

    public void UpSpeedLv()
    {
        GetSpeedLv().attrValue += 1;
        SavePlayerData();
    }

    public float GetCurAutoSpeed() => ActSpeed.Instance.GetCurSpeedCfg()?.getSpeed ?? 0;

    public void SavePlayerData()
    {
        CountCurLife();
        CountCurAttack();
        Settings.SetString(SAVE_PLAYER_DATA, JsonRecords.ToJson(player));
        Settings.Save();
        EventController.DispathEvent(EVENT_KEY.EVENT_UPDATE_PLAYER);
    }

    internal static void Reset()
    {
        s_instance = null;
        s_levelTable = null;
        s_levelRows.Clear();
    }
}
