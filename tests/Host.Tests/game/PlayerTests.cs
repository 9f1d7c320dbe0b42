/*
 * Checks the configuration tables and the player that is built from them. TableTests writes
 * encrypted table files and reads them through ConfigManager, covering caching, lookups and broken
 * data; its WriteTable also serves the other fixtures. PlayerTests writes one small set of tables
 * in its constructor, and its tests call Init before they spend points, gain experience or raise
 * the speed level. ConfigManager and PlayerManager keep static state, so a table must be on disk
 * before something first asks for it, and a restart has to be played through by unloading the
 * settings and resetting the manager.
 */
using System.Text;
using Config;
using Engine;
using RavoUnits;
using Tool;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>
/// Tables are looked up by record class, and a file carries that class's full name, such as
/// Config.Level.
/// </summary>
public class TableTests : HostTest
{

    /// <summary>Writes a table as the packer does: DES over three leading bytes and the UTF-8 JSON.</summary>
    internal static void WriteTable(string package, string recordClass, string json, byte[]? lead = null)
    {
        // The lead defaults to the UTF-8 byte order mark; a test can pass three other bytes to
        // show that they are skipped unread.
        var plain = (lead ?? [0xEF, 0xBB, 0xBF]).Concat(Encoding.UTF8.GetBytes(json)).ToArray();
        var path = Path.Combine(package, "Resources", "Config", recordClass + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, RavoEncrypt.DESEncrypt(plain));
    }

    /// <summary>
    /// Ids 2 and 3 share levelUp 5, so one key matches several rows, while id 1 stands alone.
    /// </summary>
    const string Levels = """[ {"id":1,"levelUp":1,"exp":10,"freeControl":5}, {"id":2,"levelUp":5,"exp":20}, {"id":3,"levelUp":5,"exp":30} ]""";

    [Fact]
    public void Tables_load_once_and_answer_by_id_and_union_key()
    {
        WriteTable(Package, "Config.Level", Levels, lead: [1, 2, 3]); // the three lead bytes go whatever they are
        var first = ConfigManager.GetConfig<Level>();
        // The same instance, not an equal one: the second call is answered from the cache.
        Assert.Same(first, ConfigManager.GetConifgList<Level>());
        Assert.Null(ConfigManager.GetConfigById<Level>(0));
        Assert.Equal(10, ConfigManager.GetConfigById<Level>(1)!.exp);
        Assert.Equal([2, 3], ConfigManager.GetConfigDataByUnionKey<Level>("levelUp", 5)!.Select(l => l.id));
        // Where several rows match, the single-row lookup gives the first in table order.
        Assert.Equal(2, ConfigManager.GetConfigByUnionKey<Level>("levelUp", 5)!.id);
        // Further name and value pairs narrow the search: both rows have levelUp 5, but neither
        // has exp 99.
        Assert.Empty(ConfigManager.GetConfigDataByUnionKey<Level>("levelUp", 5, "exp", 99)!);
        // Three arguments leave a name without a value, so the answer is null with a logged error,
        // unlike the empty list for no match.
        Assert.Null(ConfigManager.GetConfigDataByUnionKey<Level>("levelUp", 5, "exp"));
        Assert.Contains(Errors, e => e == "传入参数不是2的倍数");
        // A misspelt property name throws and does not pass for a search without result.
        Assert.Throws<MissingMemberException>(() => ConfigManager.GetConfigByUnionKey<Level>("nope", 1));

        WriteTable(Package, "Config.Total", """[ {"id":1,"constant":7,"explain":"5"} ]""");
        Assert.NotNull(ConfigManager.GetConfigByUnionKey<Total>("explain", 5)); // texts compare by text form
        Assert.Equal(["Config.Level", "Config.Total"], ConfigManager.ConfigDatas.Keys.Order());
    }

    /// <summary>
    /// The number asked for is neither rounded nor cut: 5.6 matches neither 6 nor 5, while 6.0
    /// equals 6. A text never matches an integer property here, although a number does match a text
    /// property.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 5L, true)]
    [InlineData(6, 6.0, true)]
    [InlineData(6, 5.6, false)]
    [InlineData(5, 5.6, false)]
    [InlineData(5, "5", false)]
    [InlineData(5, null, false)]
    public void Integer_properties_match_only_whole_equal_numbers(int property, object? value, bool matches) =>
        Assert.Equal(matches, ConfigManager.CheckProperty(typeof(int), property, value!));

    /// <summary>
    /// Without a pair there is no condition, and that gives no rows where one might expect the
    /// whole table.
    /// </summary>
    [Fact]
    public void An_empty_union_key_asks_for_nothing()
    {
        WriteTable(Package, "Config.Level", Levels);
        Assert.Empty(ConfigManager.GetConfigDataByUnionKey<Level>()!);
        Assert.Null(ConfigManager.GetConfigByUnionKey<Level>());
    }

    [Fact]
    public void A_table_that_does_not_decrypt_or_parse_is_named_once_and_reads_as_empty()
    {
        var garbled = Path.Combine(Package, "Resources", "Config", "Config.Map.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(garbled)!);
        // 40 bytes are five whole DES blocks, so the length alone does not give the file away.
        File.WriteAllBytes(garbled, Enumerable.Range(0, 40).Select(i => (byte)(i * 7)).ToArray());
        // Encrypted properly but cut off in the middle of the JSON, so this one fails a stage
        // later, at parsing.
        WriteTable(Package, "Config.Drop", """[ {"id":1, "weight": """);
        // Five rounds of asking stand for a game that reads its tables every frame; the error may
        // still appear only once per table.
        for (int frame = 0; frame < 5; frame++)
        {
            Assert.Null(ConfigManager.GetConfigById<Map>(1));
            Assert.Empty(ConfigManager.GetConfigAllList<Drop>());
        }
        Assert.Single(Errors, e => e.Contains("\"Config/Config.Map\"") && e.Contains("does not decrypt"));
        Assert.Single(Errors, e => e.Contains("\"Config/Config.Drop\"") && e.Contains("do not parse"));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Broken_tables_raise_and_are_not_cached()
    {
        // No file has been written yet. A missing table throws, where a garbled one reads as
        // empty.
        Assert.Throws<InvalidOperationException>(() => ConfigManager.GetConfig<Map>());
        // Ids must be unique within a table; a repeated one fails the whole load.
        WriteTable(Package, "Config.Map", """[ {"id":1}, {"id":1} ]""");
        Assert.Throws<InvalidOperationException>(() => ConfigManager.GetConfig<Map>());
        // Since neither failure left an entry behind, the corrected file written next is picked up
        // without a reset.
        Assert.Empty(ConfigManager.ConfigDatas);
        WriteTable(Package, "Config.Map", """[ {"id":1,"mapName":"草原","monsterOrder":[3,4]} ]""");
        Assert.Equal([3, 4], ConfigManager.GetConfigById<Map>(1)!.monsterOrder);
        WriteTable(Package, "Config.Drop", """[ {"id":1,"weight":9} ]""");
        Assert.Equal(9, ConfigManager.GetConfigById<Drop>(1)!.weight);
    }
}

public class PlayerTests : HostTest
{
    public PlayerTests()
    {
        var chars = string.Join(",", Enumerable.Range(1001, 14).Select(id => $$"""{"id":{{id}},"name":"a{{id}}","attributeValue":{{(id == 1001 ? 1 : 0)}}}"""));
        TableTests.WriteTable(Package, "Config.Character", "[" + chars + "]");
        // Level 1 starts the player with body 2, power 3 and 5 free points, level 2 grants one
        // point more, and the missing third row marks the end of the table.
        TableTests.WriteTable(Package, "Config.Level", """
            [ {"id":1,"levelUp":1,"exp":10,"constitution":2,"power":3,"freeControl":5},
              {"id":2,"levelUp":2,"exp":20,"constitution":1,"power":1,"freeControl":1} ]
            """);
        TableTests.WriteTable(Package, "Config.Total", """[ {"id":1,"constant":10}, {"id":2,"constant":4}, {"id":4,"constant":500} ]""");
        TableTests.WriteTable(Package, "Config.AttackSpeed", """[ {"id":1,"levelSpeed":1,"getSpeed":3}, {"id":2,"levelSpeed":2,"getSpeed":5} ]""");
    }

    [Fact]
    public void A_first_start_builds_and_stores_the_player()
    {
        int saves = 0;
        // Registered before Init, because the event counted here is raised while Init stores the
        // new player.
        EventController.AddEvent(EVENT_KEY.EVENT_UPDATE_PLAYER, _ => saves++, this);
        var pm = PlayerManager.Instance;
        pm.Init();
        var p = pm.GetPlayer();
        Assert.Equal(Enumerable.Range(1001, 14), p.curBaseAttrs.Select(a => a.id));
        Assert.Equal((1, 5), (p.curLv, p.curExtraNums!.attrValue));
        // The speed level stays null after Init; GetSpeedLv answers with level 1 when it is first
        // asked.
        Assert.Null(p.curSpeedLv);
        Assert.Equal(20, pm.GetOneAttrs(PlayerManager.LIFE)!.attributeValue);   // 10 × body 2
        Assert.Equal(12, pm.GetOneAttrs(PlayerManager.ATTACK)!.attributeValue); // 4 × power 3
        Assert.Equal(1, saves);

        TestWorld.UnloadSettings();
        PlayerManager.Reset();
        PlayerManager.Instance.Init();
        var back = PlayerManager.Instance.GetPlayer();
        Assert.Equal(5, back.curExtraNums!.attrValue);
        // Index 12 is id 1013, as the list starts at 1001.
        Assert.Equal("a1013", back.curBaseAttrs[12].name);
        Assert.Equal(0, ConfigManager.GetConfigById<Character>(1013)!.attributeValue); // table rows are not the player's
    }

    /// <summary>
    /// Type 1 spends one point, type 2 half of them rounded down (5 gives 2, 1 gives 0) and type 3
    /// all; an unknown type such as 7 spends none. Id 1013 adds to body, 1014 to power.
    /// </summary>
    [Theory]
    [InlineData(1013, 2, 5, 2, 0, 3)]
    [InlineData(1014, 3, 5, 0, 5, 0)]
    [InlineData(1013, 1, 5, 1, 0, 4)]
    [InlineData(1013, 2, 1, 0, 0, 1)]
    [InlineData(1014, 7, 5, 0, 0, 5)]
    public void Spending_free_points(int id, int type, int free, int body, int power, int left)
    {
        var pm = PlayerManager.Instance;
        pm.Init();
        // Overrides the 5 points from the level row, so that a case can start with any number.
        pm.GetPlayer().curExtraNums!.attrValue = free;
        pm.UseExtraNums(id, type);
        var p = pm.GetPlayer();
        Assert.Equal((body, power, left), (p.curAddBody, p.curAddPower, p.curExtraNums!.attrValue));
        // The reset returns what was spent to the free points: 2 on body and 3 left make 5 again.
        pm.RestExtraNums();
        Assert.Equal((0, 0, free), (p.curAddBody, p.curAddPower, p.curExtraNums.attrValue));
    }

    [Fact]
    public void Experience_gains_one_level_at_a_time_and_the_next_row_applies()
    {
        var pm = PlayerManager.Instance;
        pm.Init();
        // Level 1 costs 10, so 90 remain. That would pay for level 2 as well, but one call raises
        // one level at most.
        pm.SetPlayerExp(100);
        var p = pm.GetPlayer();
        Assert.Equal(2, pm.GetOneAttrs(PlayerManager.LEVEL)!.attributeValue);
        Assert.Equal(2, p.curLv);
        Assert.Equal(90, p.curExp);
        Assert.Equal(6, p.curExtraNums!.attrValue); // 5 + the level-2 row's 1
        Assert.Contains("\"curExp\":90", Settings.GetString(PlayerManager.SAVE_PLAYER_DATA)); // saved after the subtraction

        // The calls give 90 + 1 - 20 = 71, then 72 and 73, since without a row for level 3 nothing
        // more is subtracted.
        pm.SetPlayerExp(1); // level 2 needs 20: one more level, then no row for level 3
        pm.SetPlayerExp(1);
        pm.SetPlayerExp(1);
        Assert.Equal(3, p.curLv);
        Assert.Equal(73, p.curExp);
        // Two calls are made at level 3, but the missing row is reported once.
        Assert.Single(Logged, l => l.Text.Contains("No level row for level 3"));
    }

    [Fact]
    public void Speed_levels_and_free_points_before_any_grant()
    {
        int speedEvents = 0;
        EventController.AddEvent(EVENT_KEY.EVENT_UPDATE_ACTSPEED, _ => speedEvents++, this);
        var pm = PlayerManager.Instance;
        pm.Init();
        Assert.Equal((1, "基础自动攻速"), (pm.GetSpeedLv().attrValue, ActSpeed.Instance.GetSpeedShowName()));
        // The speed is getSpeed from the row of level 1.
        Assert.Equal(3f, pm.GetCurAutoSpeed());
        ActSpeed.Instance.UpdateSpeedLv();
        // The table has two levels, so the second call finds no next one: it logs an error, leaves
        // the level at 2 and raises no event.
        ActSpeed.Instance.UpdateSpeedLv();
        Assert.Equal(2, pm.GetSpeedLv().attrValue);
        Assert.Equal(1, speedEvents);
        Assert.Contains(Errors, e => e == "已经是最高等级");

        // A null record has to count as no points left; spending then logs an error instead of
        // throwing.
        pm.GetPlayer().curExtraNums = null; // no level row ever granted points
        Assert.True(pm.IsNotExtraNums());
        pm.UseExtraNums(1013, 1);
        Assert.Contains(Errors, e => e == "没有剩余点数");
    }
}
