/*
 * FixedUpdate advances curState step by step: an attack counts down to idle, idle turns into
 * running, and running moves the node along X. Hit starts a knock-back tween whose completion sets
 * idle, from which running resumes. StateHit has no case in the switch, so FixedUpdate does not
 * move the hero in that state.
 */
using Engine;
using Engine.Tweening;
using RavoUnits;

/// <summary>A hero unit with a small state machine run on fixed steps.</summary>
[ScriptHidden]
public sealed class BattleHero : Behaviour
{
    public bool isActCamp;
    public float actRange = 1;
    public int id;
    public HeroState curState;
    [NonSerialized] public Callback? hitCallBack;
    [NonSerialized] public Tween? tweener;
    /// <summary>
    /// Counted in fixed steps, not seconds.
    /// </summary>
    public float attackTime = 50;
    public int attackCD = 100;

    protected override void FixedUpdate()
    {
        switch (curState)
        {
            case HeroState.StateAttack:
                attackTime -= 1;
                if (attackTime <= 0) curState = HeroState.StateIdle;
                break;
            case HeroState.StateRun:
                var p = Node.Position;
                Node.Position = p with { X = p.X + (isActCamp ? 0.005f : -0.005f) };
                break;
            case HeroState.StateIdle:
                curState = HeroState.StateRun;
                break;
        }
        if (attackCD > 0) attackCD -= 1;
    }

    public void Run() => curState = HeroState.StateRun;

    public void Attack(Callback callBack)
    {
        hitCallBack = callBack;
        // AttackHit calls whichever callback is stored when the half second is over.
        Invoke(nameof(AttackHit), 0.5f);
    }

    public void AttackHit() => hitCallBack?.Invoke();

    public void Hit(float dis)
    {
        curState = HeroState.StateHit;
        tweener?.Complete();
        tweener = null;
        float x = Node.Position.X;
        // Knocks the hero against its running direction but keeps it within 2.5 of zero: an
        // isActCamp hero at -2.4 hit with dis 0.5 stops at -2.5, not -2.9.
        float target = Math.Clamp(isActCamp ? x - dis : x + dis, -2.5f, 2.5f);
        tweener = Node.MoveX(target, 0.3f).OnComplete(() => curState = HeroState.StateIdle);
    }
}
