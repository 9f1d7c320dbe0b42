using Engine;
using Engine.UI;
using Pool;
using RavoUnits;

/// <summary>The boss of the idle battle: hit points, its bar, damage numbers and the monster visual.</summary>
[ScriptHidden]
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

    const float RemoveDelay = 1f, FadeTime = 0.9f;
    // Monsters whose fight is over, fading, taken back to the pool one delay later, oldest first.
    readonly Queue<(Node? Obj, string? Res, float Since)> _leaving = new();

    public void InitBoss(Callback _action, Config.Monster _monster)
    {
        hpNum = curHpNum = _monster.life;
        if (bossHpBar != null) bossHpBar.FillAmount = 1;
        action = _action;
        monster = _monster;
        monsterObj = PoolManager.Instance.PopupPoolObject(POOL_TYPE.MONSTER_TYPE, monster.monsterRes, bossRoot);
        // A pooled monster may come back from a fade-out. Its group is made with it, not at its first defeat, so a
        // defeat allocates nothing.
        if (monsterObj is { IsDestroyed: false } obj) (obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>()).Alpha = 1f;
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
        _leaving.Enqueue((monsterObj, monster?.monsterRes, Time.Elapsed));
        Invoke(nameof(RemoveMonster), RemoveDelay);
    }

    // The defeated monster fades over the second it stays, so the kill reads as one (eased in, by hand: no tween
    // is made per kill).
    protected override void Update()
    {
        foreach (var m in _leaving)
        {
            if (m.Obj is not { IsDestroyed: false } obj || obj.GetComponent<CanvasGroup>() is not { } group) continue;
            float t = Math.Clamp((Time.Elapsed - m.Since) / FadeTime, 0f, 1f);
            group.Alpha = 1f - t * t;
        }
    }

    void RemoveMonster()
    {
        if (!_leaving.TryDequeue(out var m)) return;
        PoolManager.Instance.PushPoolObject(POOL_TYPE.MONSTER_TYPE, m.Res, m.Obj);
    }

    // A disabled boss cancels its delayed calls, as a routine would stop: what was waiting is dropped.
    protected override void OnDisable() => _leaving.Clear();
}
