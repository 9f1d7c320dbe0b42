using Engine;
using Engine.Animation;
using Pool;

/// <summary>The firing role: each volley plays "RoleFire" and launches Fire1..FireN at the boss.</summary>
public sealed class Role : Behaviour
{
    public Node? fireRoot;
    public Animator? roleAnim;

    public void InitRole() { }

    public void FireEffect(int road, Boss boss)
    {
        roleAnim?.Play("RoleFire");
        for (int i = 1; i <= road; i++)
        {
            var fire = PoolManager.Instance.PopupPoolObject(POOL_TYPE.EFFECT_TYPE, "Fire" + i, fireRoot);
            fire?.GetComponent<global::FireEffect>()?.ShowFireByType(boss);
            PlayerManager.Instance.SetPlayerExp(MapManager.Instance.GetMap()?.hitExp ?? 0);
        }
    }
}
