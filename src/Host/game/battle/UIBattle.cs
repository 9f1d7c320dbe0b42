using System.Collections;
using Config;
using Engine;
using Pool;
using RavoUnits;

/// <summary>
/// The battle panel: automatic volleys on fixed steps from the player's attack speed, a fight button with a
/// cool-down, and a new random monster 3 s after each kill.
/// </summary>
public sealed class UIBattle : Behaviour
{
    public bool isCD = true;
    public Engine.UI.Button? fightBtn;
    public Node? mapRoot;
    public Boss? boss;
    public Role? role;
    public int curTime;
    public int lengthTime = 1;
    public bool isFire;
    [NonSerialized] public Node? curMap;
    [NonSerialized] public Monster? curMonster;

    const float Rest = 3f;
    Callback? _battleOver;

    protected override void Start()
    {
        fightBtn?.OnClick.AddListener(OnClickFight);
        StartFire();
    }

    public void StartFire()
    {
        if (curMap != null && curMonster != null) PoolManager.Instance.PushPoolObject(POOL_TYPE.MAP_TYPE, curMonster.mapRes, curMap);
        var monsters = ConfigManager.GetConfig<Monster>().configList; // the table itself: no copy per fight
        if (monsters.Count == 0)
        {
            Log.Error("The monster table is empty: no fight can start.");
            return;
        }
        curMonster = (Monster)monsters[Random.Shared.Next(monsters.Count)];
        curMap = PoolManager.Instance.PopupPoolObject(POOL_TYPE.MAP_TYPE, curMonster.mapRes, mapRoot);
        boss?.InitBoss(_battleOver ??= BattleOver, curMonster); // one delegate, not one per fight
        isFire = true;
        isCD = false;
        lengthTime = curTime + 3;
    }

    public void BattleOver()
    {
        isFire = false;
        isCD = true;
        Invoke(nameof(StartFire), Rest);
    }

    protected override void FixedUpdate()
    {
        if (isFire && curTime > lengthTime && boss != null && role != null)
        {
            var speed = ActSpeed.Instance.GetCurSpeedCfg();
            var bullet = speed == null ? null : ConfigManager.GetConfigById<Bullet>(speed.levelSpeed);
            if (bullet != null)
            {
                lengthTime += (int)(bullet.productTime / 20f);
                role.FireEffect(bullet.road, boss);
            }
        }
        curTime += 1;
    }

    public void OnClickFight()
    {
        if (isCD || boss == null || role == null) return;
        StartRoutine(Fight());
    }

    IEnumerator Fight()
    {
        role!.FireEffect(1, boss!);
        isCD = true;
        float cd = (PlayerManager.Instance.GetTotalById(4)?.constant ?? 0) / 1000f;
        yield return new WaitSeconds(cd);
        isCD = false;
    }
}
