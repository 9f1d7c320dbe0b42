using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Pool;
using RavoUnits;

/// <summary>The boss of the idle battle: hit points, its bar, damage numbers and the monster visual.</summary>
public sealed class Boss : Behaviour
{
    public Image? bossType;
    public Image? bossHpBar;
    public Node? hurtBossRoot;
    public Node? bossRoot;
    public float hpNum = 10000;
    public float curHpNum = 10000;
    [NonSerialized] public Callback? action;
    [NonSerialized] public Config.Monster? monster;
    [NonSerialized] public Node? monsterObj;

    static readonly WaitSeconds s_removeDelay = new(1f);

    public void InitBoss(Callback _action, Config.Monster _monster)
    {
        hpNum = curHpNum = _monster.life;
        if (bossHpBar != null) bossHpBar.FillAmount = 1;
        action = _action;
        monster = _monster;
        monsterObj = PoolManager.Instance.PopupPoolObject(POOL_TYPE.MONSTER_TYPE, monster.monsterRes, bossRoot);
        // A pooled monster may come back from a fade-out.
        if (monsterObj?.GetComponent<CanvasGroup>() is CanvasGroup group)
        {
            Tweens.Kill(group);
            group.Alpha = 1f;
        }
    }

    public void CutDownHp(int hp)
    {
        var hurt = PoolManager.Instance.PopupPoolObject(POOL_TYPE.EFFECT_TYPE, "Hurt", hurtBossRoot);
        hurt?.GetComponent<HurtEffect>()?.ShowHurtTextNum(hp);
        curHpNum -= hp;
        if (bossHpBar != null) bossHpBar.FillAmount = hpNum > 0 ? curHpNum / hpNum : 0;
        if (curHpNum > 0) return;
        curHpNum = 0;
        if (bossHpBar != null) bossHpBar.FillAmount = 0;
        if (action == null) return; // later hits show numbers but the fight is over
        var done = action;
        action = null;
        done();
        StartRoutine(RemoveMonster(monsterObj, monster?.monsterRes));
    }

    IEnumerator RemoveMonster(Node? obj, string? res)
    {
        // The defeated monster fades over the second it stays, so the kill reads as one.
        if (obj is { IsDestroyed: false })
            (obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>()).Fade(0f, 0.9f).SetEase(Ease.InQuad);
        yield return s_removeDelay;
        PoolManager.Instance.PushPoolObject(POOL_TYPE.MONSTER_TYPE, res, obj);
    }
}
