using System.Collections;
using Config;
using Engine;
using Pool;
using RavoUnits;

/// <summary>
/// The battle panel: automatic volleys on fixed steps from the player's attack speed, a fight button with a
/// cool-down, and a new random monster 3 s after each kill. During that rest the fight button does nothing and
/// <see cref="nextBossCue"/>, when set, counts down to the next boss.
/// </summary>
[ScriptHidden]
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
    /// <summary>Shown during the rest between bosses, its text counting the seconds left; hidden while fighting.</summary>
    public Node? nextBossCue;
    Engine.UI.Text? _cueText;
    [NonSerialized] public Node? curMap;
    [NonSerialized] public Monster? curMonster;

    const float Rest = 3f;
    Callback? _battleOver;
    bool _resting;
    double _restEnds;
    int _cueShown;
    // The cue's texts, made once: the countdown shows whole seconds of the rest.
    static readonly string[] s_cues = ["", "下一个首领 Next boss… 1", "下一个首领 Next boss… 2", "下一个首领 Next boss… 3"];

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
        _resting = false;
        lengthTime = curTime + 3;
        nextBossCue?.SetActive(false);
        ShowButton();
    }

    // The button looks pressable exactly when a press fires.
    void ShowButton()
    {
        if (fightBtn != null) fightBtn.Interactable = !isCD;
    }

    public void BattleOver()
    {
        isFire = false;
        isCD = true;
        _resting = true;
        ShowButton();
        _restEnds = Time.ElapsedAsDouble + Rest;
        _cueShown = 0;
        nextBossCue?.SetActive(true);
        Invoke(nameof(StartFire), Rest);
    }

    // The countdown of the rest in whole seconds; the text changes three times a rest, not every frame.
    protected override void Update()
    {
        if (!_resting || nextBossCue == null) return;
        _cueText ??= nextBossCue.GetComponentInChildren<Engine.UI.Text>(true);
        if (_cueText == null) return;
        int left = Math.Max(1, (int)Math.Ceiling(_restEnds - Time.ElapsedAsDouble));
        if (left == _cueShown) return;
        _cueShown = left;
        _cueText.text = left < s_cues.Length ? s_cues[left] : "下一个首领 Next boss… " + left.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        ShowButton();
        float cd = (PlayerManager.Instance.GetTotalById(4)?.constant ?? 0) / 1000f;
        yield return new WaitSeconds(cd);
        // A cool-down that ends during the rest leaves the button off until the next fight starts.
        if (_resting) yield break;
        isCD = false;
        ShowButton();
    }
}
