using System.Numerics;
using Engine;

/// <summary>The heroes of a battle and the search for targets in range.</summary>
[ScriptHidden]
public sealed class BattleManager : Behaviour
{
    static BattleManager? s_instance;
    public BattleHero[] batHero = [];

    public static BattleManager Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed) s_instance = new Node("BattleManager").AddComponent<BattleManager>();
            return s_instance;
        }
    }

    protected override void Awake() => s_instance ??= this;

    /// <summary>Heroes of the other side strictly closer than <paramref name="hero1"/>'s range, in array order.</summary>
    public List<BattleHero> FindTarget(BattleHero hero1)
    {
        var list = new List<BattleHero>();
        foreach (var h in batHero)
        {
            if (h == null || h.IsDestroyed || h.isActCamp == hero1.isActCamp) continue;
            if (Vector3.Distance(h.Node.Position, hero1.Node.Position) < hero1.actRange) list.Add(h);
        }
        return list;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}
