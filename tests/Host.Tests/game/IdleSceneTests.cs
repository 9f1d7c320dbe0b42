/*
 * Runs the packed sample game itself, with its real scenes and tables, and checks it from outside.
 * A test loads a scene, lets frames pass so that the panels start, finds nodes by path and then
 * clicks or changes the player through PlayerManager. The lookup is for active nodes, so a panel
 * has to be opened with OnClickMian1 before it is fetched: 0 is attributes, 1 speed, 2 maps.
 * Expected numbers therefore depend on the game's own data as well as on its code.
 */
using Ravo.Testing;
using Config;
using Pool;
using Engine;
using RavoUnits;

namespace Ravo.Tests;

/// <summary>The idle scene of the sample game, packed as a release is, run headless on one fixed step a frame.</summary>
public class IdleSceneTests : PackedReleaseTest
{
    public IdleSceneTests() : base(releaseBuild: false) { }

    [Fact]
    public void Three_thousand_steps_kill_bosses_level_the_player_and_the_save_reads_back()
    {
        Assert.True(Scenes.Load("idle"));
        var battle = Node.FindActive("Canvas/Battle")!.GetComponent<UIBattle>()!;
        int fights = 0;
        bool wasFiring = false;
        for (int i = 0; i < 3000; i++)
        {
            Loop.Tick();
            // Counts the moments when firing turns on. The opening fight counts too, so three
            // fights mean that at least two bosses have died.
            if (battle.isFire && !wasFiring) fights++;
            wasFiring = battle.isFire;
        }
        // The counter moves once a tick and goes on through the rests between bosses.
        Assert.Equal(3000, battle.curTime);
        Assert.True(fights >= 3, $"only {fights} fights in 60 s");
        var pm = PlayerManager.Instance;
        var p = pm.GetPlayer();
        Assert.True(pm.GetOneAttrs(PlayerManager.LEVEL)!.attributeValue > 1);
        Assert.True(p.curLv > 1);
        Assert.Empty(Errors);

        // The values are copied into a tuple before the restart, to be compared with what a
        // freshly loaded player holds.
        var saved = (Level: p.curLv, p.curExp, Free: p.curExtraNums?.attrValue, Life: pm.GetOneAttrs(PlayerManager.LIFE)!.attributeValue);
        pm.SavePlayerData();
        // Order matters: save first, then drop the loaded settings and the manager, so that Init
        // has to read the player back from storage.
        TestWorld.UnloadSettings(); // a restart
        PlayerManager.Reset();
        PlayerManager.Instance.Init();
        var back = PlayerManager.Instance.GetPlayer();
        Assert.Equal(saved, (back.curLv, back.curExp, back.curExtraNums?.attrValue, PlayerManager.Instance.GetOneAttrs(PlayerManager.LIFE)!.attributeValue));
        // The old player object is still held in p, so both attribute lists can be compared pair
        // by pair, order included.
        Assert.Equal(p.curBaseAttrs.Select(a => (a.id, a.attributeValue)), back.curBaseAttrs.Select(a => (a.id, a.attributeValue)));
    }

    [Fact]
    public void Panels_show_percentages_masks_and_the_top_speed_level()
    {
        Assert.True(Scenes.Load("idle"));
        Frames(2);
        var attr = Node.FindActive("Canvas/Right/Panels/Attr")!.GetComponent<UIMainAttr>()!;
        var row = attr.items[PlayerManager.CRI];
        // Classify 1 is shown as a percentage of value over scale: 250 / 100 = 2.5, shown as 2%.
        row.ShowCharacter(new Character { name = "暴击", classify = 1, scale = 100, attributeValue = 250 });
        Assert.Equal("2%", row.numText!.text);
        // With scale 0 nothing is divided: the raw 7 is shown, and an error says that the
        // percentage has no multiplier.
        row.ShowCharacter(new Character { name = "x", classify = 1, scale = 0, attributeValue = 7 });
        Assert.Equal("7%", row.numText.text);
        Assert.Contains(Errors, e => e == "百分比没有填倍数");

        var body = attr.bodyAttrAdd!;
        Assert.False(body.btnMask1!.ActiveSelf);
        // Type 3 spends all free points at once. They go to body, yet the power buttons are masked
        // too, since both draw on the same points.
        PlayerManager.Instance.UseExtraNums(PlayerManager.BODY, 3); // spend every point: masks cover the buttons
        Assert.True(body.btnMask1.ActiveSelf && body.btnMask3!.ActiveSelf && attr.powerAttrAdd!.btnMask2!.ActiveSelf);
        Assert.Equal("0", attr.lastNumText!.text);

        var main = Node.FindActive("Canvas/Right")!.GetComponent<UIMain>()!;
        main.OnClickMian1(1);
        var speed = Node.FindActive("Canvas/Right/Panels/Speed")!.GetComponent<UIMainActSpeed>()!;
        // Twenty clicks are more than the table has levels; those past the top only log that the
        // highest level is reached.
        for (int i = 0; i < 20; i++) speed.OnClickUpdate();
        Assert.Contains(Errors, e => e == "已经是最高等级");
        Assert.False(speed.upDateBtn!.Node.ActiveSelf);
        Assert.False(speed.nextSpeedLv!.Node.ActiveSelf);
        Assert.False(speed.diamText!.Node.ActiveSelf); // no price of a level that does not exist

        main.OnClickMian1(2);
        Frames(1); // the map panel starts once it is first shown
        var map = Node.FindActive("Canvas/Right/Panels/Map")!.GetComponent<UIMap>()!;
        // State 1 is the current map, 2 an open one and 3 a locked one; a new player has just the
        // first.
        Assert.Equal([1, 3, 3, 3, 3], map.records.Select(r => r.state));
        Assert.Equal(5, map.listContent!.Node.ChildCount);
    }

    [Fact]
    public void Hidden_panels_show_what_changed_when_shown_and_locked_maps_have_no_go_button()
    {
        Assert.True(Scenes.Load("idle"));
        Frames(2);
        var main = Node.FindActive("Canvas/Right")!.GetComponent<UIMain>()!;
        var attr = Node.FindActive("Canvas/Right/Panels/Attr")!.GetComponent<UIMainAttr>()!;
        var pm = PlayerManager.Instance;
        main.OnClickMian1(2);
        Frames(1);
        var map = Node.FindActive("Canvas/Right/Panels/Map")!.GetComponent<UIMap>()!;
        // These row objects are kept and read again after the panel was hidden, so the list has to
        // refresh its rows in place for the last checks to hold.
        var rows = map.listContent!.Node.Children.Select(n => n.GetComponent<MapItemUI>()!).ToList();
        Assert.Equal([false, false, false, false, false], rows.Select(r => r.goBtn!.Node.ActiveSelf)); // current and locked
        // The text says that the map unlocks at level 5.
        Assert.Equal("Lv5 解锁", rows[1].state3!.GetComponentInChildren<Engine.UI.Text>()!.text);

        // While the attribute panel is hidden: points spent, levels gained by the developer's button.
        int free = pm.GetPlayer().curExtraNums!.attrValue;
        pm.UseExtraNums(PlayerManager.BODY, 3);
        // Four level-ups take the new player from level 1 to 5, exactly what the second map asks
        // for.
        for (int i = 0; i < 4; i++) main.TestRoleUpLevel();
        Assert.Equal(pm.GetOneAttrs(PlayerManager.LEVEL)!.attributeValue, pm.GetPlayer().curLv); // as experience does
        Assert.Equal(5, pm.GetPlayer().curLv);

        main.OnClickMian1(0);
        // No frame runs after the click, so the panel must refresh in the moment it is shown.
        Assert.Equal(pm.GetPlayer().curExtraNums!.attrValue.ToString(), attr.lastNumText!.text);
        // Guards the check above: were the number the same as before, a stale text would pass too.
        Assert.NotEqual(free.ToString(), attr.lastNumText.text);
        Assert.Equal("5", attr.items[PlayerManager.LEVEL].numText!.text);
        main.OnClickMian1(2);
        Assert.Equal([1, 2, 3, 3, 3], map.records.Select(r => r.state)); // level 5 opens the second map
        Assert.True(rows[1].goBtn!.Node.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_menu_goes_back_to_the_start_screen_or_quits_and_release_builds_hide_the_level_tool()
    {
        Assert.True(Scenes.Load("idle"));
        Frames(2);
        var main = Node.FindActive("Canvas/Right")!.GetComponent<UIMain>()!;
        // The level tool is hidden on account of this flag, so it is checked first.
        Assert.True(ConfigManager.IS_RELEASE);
        Assert.False(main.TestBtn!.Node.ActiveSelf);
        // Quitting only raises a request and the process goes on, so the same test can still try
        // the other button.
        main.quitBtn!.OnClick.Invoke();
        Assert.True(Loop.QuitRequested);
        main.backBtn!.OnClick.Invoke();
        // The scene change is looked at after one more frame, not straight after the click.
        Frames(1);
        Assert.Equal("start", Scenes.Active.Name);
    }
}
