/*
 * Plays the idle battle against small hand-written data and checks its timing, damage, pooling and
 * button rules. The constructor fills the package with tables and templates and then starts the
 * managers; Panel() wires a battle together from bare nodes. Tests move time forward with
 * Frames(n) and apply hits or clicks between frames, so a wait is a count of 0.02 s steps, 50 to
 * the second. Start runs in the first frame, which is why the battle tests call Frames(1) before
 * they switch isFire off. Player, map and pool are static instances that the tests and the battle
 * share.
 */
using Config;
using Engine;
using Pool;
using RavoUnits;
using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>The idle battle on a frame time of one fixed step, with tiny templates and tables.</summary>
public class BattleTests : HostTest
{
    /// <summary>
    /// One frame equals one fixed step here, so the frame counts in the tests hold only for this
    /// value.
    /// </summary>
    public BattleTests() : base(frameTime: 0.02)
    {
        // Ids run from 1001 to 1014 and only 1001 starts at 1. The doubled dollar sign makes {{ }}
        // the interpolation, so the single braces stay plain JSON.
        var chars = string.Join(",", Enumerable.Range(1001, 14).Select(id => $$"""{"id":{{id}},"attributeValue":{{(id == 1001 ? 1 : 0)}}}"""));
        TableTests.WriteTable(Package, "Config.Character", "[" + chars + "]");
        // The million is out of reach for these tests, so no level-up subtracts from curExp and
        // gains can be compared by plain addition.
        TableTests.WriteTable(Package, "Config.Level", """[ {"id":1,"levelUp":1,"exp":1000000} ]""");
        TableTests.WriteTable(Package, "Config.Total", """[ {"id":1,"constant":1}, {"id":2,"constant":1}, {"id":4,"constant":500} ]""");
        TableTests.WriteTable(Package, "Config.AttackSpeed", """[ {"id":1,"levelSpeed":1,"getSpeed":1} ]""");
        // 100 ms is 5 steps of 20 ms, the gap between volleys; road 3 gives three effects per
        // volley, Fire1 to Fire3.
        TableTests.WriteTable(Package, "Config.Bullet", """[ {"id":1,"productTime":100,"road":3} ]""");
        TableTests.WriteTable(Package, "Config.Map", """[ {"id":1,"mapName":"m","hitExp":2} ]""");
        TableTests.WriteTable(Package, "Config.Monster", """[ {"id":1,"mapRes":"Field","monsterRes":"Slime","life":25} ]""");
        for (int i = 1; i <= 3; i++)
            WritePackageFile($"Resources/Prefabs/Effect/Fire{i}.tpl", """{ "name": "Fire", "components": [ { "type": "FireEffect" } ] }""");
        WritePackageFile("Resources/Prefabs/Effect/Hurt.tpl", """
            { "name": "Hurt", "components": [ { "type": "Engine.UI.UIRect" }, { "type": "Engine.UI.Text" },
              { "type": "HurtEffect", "flutterText": { "component": "", "type": "Engine.UI.Text" } } ] }
            """);
        WritePackageFile("Resources/Prefabs/Monster/Slime.tpl", """{ "name": "Slime" }""");
        WritePackageFile("Resources/Prefabs/Map/Field.tpl", """{ "name": "Field" }""");
        // The managers come after the tables because the player is built from their rows.
        PlayerManager.Instance.Init();
        MapManager.Instance.Init();
    }

    (UIBattle, Boss) Panel()
    {
        // The root stays inactive while the tree is built, so the components come to life only at
        // the end, with their references already set.
        var root = new Node("Battle");
        root.SetActive(false);
        var boss = new Node("Boss", root).AddComponent<Boss>();
        boss.bossRoot = new Node("BossRoot", boss.Node);
        boss.hurtBossRoot = new Node("Hurts", boss.Node);
        var role = new Node("Role", root).AddComponent<Role>();
        role.fireRoot = new Node("Fires", role.Node);
        var ui = root.AddComponent<UIBattle>();
        ui.boss = boss;
        ui.role = role;
        ui.mapRoot = new Node("MapRoot", root);
        root.SetActive(true);
        return (ui, boss);
    }

    /// <summary>
    /// Counts the nodes waiting in the pool under one key, which is the kind and the resource name
    /// joined, as in EffectFire1. A key that was never used counts as 0.
    /// </summary>
    static int Pooled(string key) => PoolManager.poolDic.TryGetValue(key, out var l) ? l.Count : 0;

    [Fact]
    public void Volleys_come_every_productTime_over_20_steps_and_grant_experience_per_effect()
    {
        var (ui, _) = Panel();
        var volleys = new List<int>();
        Frames(1); // Start: StartFire at curTime 0 → lengthTime 3
        int exp = PlayerManager.Instance.GetPlayer().curExp;
        // The loop covers the steps that begin with curTime 1 to 14, so it ends in the very step
        // of the third volley.
        for (int i = 0; i < 14; i++)
        {
            int before = ui.role!.fireRoot!.ChildCount;
            // Read before the frame, because the step itself moves curTime on.
            int stepTime = ui.curTime;
            Frames(1);
            if (ui.role.fireRoot.ChildCount > before) volleys.Add(stepTime);
        }
        Assert.Equal([4, 9, 14], volleys.Take(3)); // first volley in the step that begins with curTime = 0 + 4
        // Experience is already granted in the step that launches a volley: 3 volleys × 3 effects
        // × hitExp 2 = 18.
        Assert.Equal(exp + 3 * 3 * 2, PlayerManager.Instance.GetPlayer().curExp);
        // All three templates carry the name Fire, so these names come from the resource asked for
        // and not from the template.
        Assert.Equal(["Fire1", "Fire2", "Fire3"], ui.role!.fireRoot!.Children.Take(3).Select(n => n.Name));
    }

    [Fact]
    public void A_25_point_boss_dies_on_the_third_hit_and_the_next_fight_starts_after_a_rest()
    {
        var (ui, boss) = Panel();
        Frames(1);
        // The first volley is due at curTime 4, so none is in flight yet.
        ui.isFire = false; // only the hits below
        boss.CutDownHp(10);
        boss.CutDownHp(10);
        Assert.Equal(5, boss.curHpNum);
        // Only 5 points are left, and life stops at 0 instead of going to -5.
        boss.CutDownHp(10);
        Assert.Equal(0, boss.curHpNum);
        Assert.True(ui.isCD);
        boss.CutDownHp(10); // a late hit still shows a number
        Assert.Equal(0, boss.curHpNum);
        // Four calls made four numbers, though the last one took no life.
        Assert.Equal(4, boss.hurtBossRoot!.ChildCount);

        ui.OnClickFight(); // during the rest: nothing
        Frames(2);
        Assert.Equal(0, ui.role!.fireRoot!.ChildCount);

        Frames(60);  // 1 s: the monster goes back to its pool
        Assert.Equal(1, Pooled("MonsterSlime"));
        // With the 2 and 60 frames before, 157 frames or 3.14 s have passed since the death.
        Frames(95);  // past the 3 s rest
        Assert.True(ui.isFire);
        Assert.Equal(25, boss.curHpNum);
        Assert.Equal(0, Pooled("MonsterSlime")); // handed out again
    }

    [Fact]
    public void Pool_hands_out_new_nodes_and_takes_them_back_and_the_fight_button_cools_down()
    {
        var parent = new Node("p");
        var a = PoolManager.Instance.PopupPoolObject("Effect", "Fire1", parent)!;
        // Nothing was waiting under this key, so the node was built from its template and the pool
        // stays empty.
        Assert.Equal(0, Pooled("EffectFire1"));
        Assert.Same(parent, a.Parent);
        PoolManager.Instance.PushPoolObject("Effect", "Fire1", a);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, PoolManager.Instance.PopupPoolObject("Effect", "Fire1", parent));
        // A resource without a template gives null and an error that names its path, not an
        // exception.
        Assert.Null(PoolManager.Instance.PopupPoolObject("Effect", "Nope", parent));
        Assert.Contains(Errors, e => e.Contains("Prefabs/Effect/Nope"));

        var (ui, _) = Panel();
        Frames(1);
        ui.isFire = false;
        ui.OnClickFight();
        ui.OnClickFight(); // cooling down: ignored
        Assert.Equal(1, ui.role!.fireRoot!.ChildCount);
        // 26 frames are 0.52 s, just past the end.
        Frames(26);          // 0.5 s cool-down
        ui.OnClickFight();
        // The first shot is still out after 0.52 s, so the pool had no node to lend and the second
        // click needed another one.
        Assert.Equal(2, ui.role.fireRoot.ChildCount - Pooled("EffectFire1"));
    }

    [Fact]
    public void The_fight_button_stays_off_for_the_whole_rest_while_a_cue_counts_down()
    {
        var (ui, boss) = Panel();
        var cue = new Node("NextBoss", ui.Node);
        new Node("Text", cue).AddComponent<Engine.UI.Text>();
        // Set before the first frame, so the cue is in place when Start runs; the other tests
        // leave it null.
        ui.nextBossCue = cue;
        Frames(1);
        Assert.False(cue.ActiveSelf);
        ui.OnClickFight();  // a 0.5 s cool-down starts
        boss.CutDownHp(30); // and the boss dies during it
        // The end of the short cool-down must not clear the lock that the boss's death has set, or
        // the button would work during the rest.
        Frames(40);         // 0.8 s: the cool-down ended inside the rest
        Assert.True(ui.isCD);
        int fires = ui.role!.fireRoot!.ChildCount;
        ui.OnClickFight();
        Assert.Equal(fires, ui.role.fireRoot.ChildCount);
        Assert.True(cue.ActiveSelf);
        // The number is rounded up: 2.2 s reads 3, and 1.2 s further down reads 2.
        Assert.EndsWith("3", cue.GetComponentInChildren<Engine.UI.Text>()!.text); // 2.2 s left
        Frames(50);         // 1.2 s left
        Assert.EndsWith("2", cue.GetComponentInChildren<Engine.UI.Text>()!.text);

        // 40 + 50 + 65 = 155 frames, or 3.1 s since the death.
        Frames(65); // past the 3 s rest: the next boss, the button works again
        Assert.True(ui.isFire);
        Assert.False(ui.isCD);
        Assert.False(cue.ActiveSelf);
        // Automatic fire is switched off again so that the click alone can add a child.
        ui.isFire = false;
        fires = ui.role.fireRoot.ChildCount;
        ui.OnClickFight();
        Assert.Equal(fires + 1, ui.role.fireRoot.ChildCount);
    }

    [Fact]
    public void An_orb_lands_on_the_monster_when_its_hit_counts()
    {
        // Replaces the Fire1 template from the constructor, so it has to be written before the
        // first shot loads it.
        WritePackageFile("Resources/Prefabs/Effect/Fire1.tpl", """
            { "name": "Fire1", "components": [ { "type": "FireEffect" }, { "type": "EffectFlight", "offset": [100, 0, 0], "ease": "Linear" } ] }
            """);
        var (ui, boss) = Panel();
        boss.bossRoot!.Position = new System.Numerics.Vector3(500, 120, 0);
        Frames(1);
        ui.isFire = false;
        ui.OnClickFight();
        var orb = ui.role!.fireRoot!.GetChild(0);
        // The flight takes 40 frames, so 20 frames reach half of (500, 120). The final 0 in the
        // checks compares to whole units.
        Frames(20); // half way
        Assert.Equal(250, orb.Position.X, 0);
        Assert.Equal(60, orb.Position.Y, 0);
        // Frame 39 puts the orb at 500 × 39 / 40 = 487.5 with the boss unhurt; one frame later the
        // hit takes 10 of the 25 points.
        Frames(19);
        Assert.Equal(25, boss.curHpNum); // not yet hit, nearly there
        Assert.True(orb.Position.X > 480, $"{orb.Position}");
        Frames(1);
        Assert.Equal(15, boss.curHpNum);
    }

    /// <summary>
    /// The acting camp is pushed towards lower x: 2.4 - 1 = 1.4. The other side would reach 3.4 but
    /// is held at the field's edge, 2.5.
    /// </summary>
    [Theory]
    [InlineData(true, 2.4f, 1f, 1.4f)]
    [InlineData(false, 2.4f, 1f, 2.5f)]
    public void Heroes_are_knocked_back_within_the_field(bool actCamp, float x, float dis, float expected)
    {
        var hero = new Node("hero") { Position = new(x, 0, 0) }.AddComponent<BattleHero>();
        hero.isActCamp = actCamp;
        hero.Hit(dis);
        // 0.3 s is 15 steps; the sixteenth makes sure that the move has ended.
        Frames(16); // the 0.3 s knock-back
        Assert.Equal(expected, hero.Node.Position.X, 3);
        Assert.Equal(HeroState.StateIdle, hero.curState); // idle once the knock-back ends
        Frames(1);
        Assert.Equal(HeroState.StateRun, hero.curState);
    }
}
