using Engine;
using Engine.Assets;
using Engine.UI;
using Pool;

/// <summary>One fire effect: a random sprite, then 10 damage to the boss 0.8 s later.</summary>
[ScriptHidden]
public sealed class FireEffect : Behaviour
{
    public Sprite?[] sprite = [];
    public Image? imgEffect;
    [NonSerialized] public Boss? boss;

    const float Flight = 0.8f;

    public void ShowFireByType(Boss _boss)
    {
        boss = _boss;
        if (imgEffect != null && sprite.Length > 0) imgEffect.Sprite = sprite[Random.Shared.Next(sprite.Length)];
        // The orb lands on the monster when the hit counts, wherever the layout put the two.
        var target = _boss.bossRoot ?? _boss.Node;
        GetComponent<EffectFlight>()?.FlyTo(target);
        Invoke(nameof(Hit), Flight); // a delayed call: nothing is made per shot
    }

    void Hit()
    {
        var target = boss;
        PoolManager.Instance.PushPoolObject(POOL_TYPE.EFFECT_TYPE, Node.Name, Node);
        if (target is { IsDestroyed: false }) target.CutDownHp(10);
    }
}
