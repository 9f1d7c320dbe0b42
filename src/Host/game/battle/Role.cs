using Engine;
using Engine.Animation;
using Pool;

/// <summary>The firing role: each volley plays "RoleFire" and launches Fire1..FireN at the boss.</summary>
[ScriptHidden]
public sealed class Role : Behaviour
{
    public Node? fireRoot;
    public Animator? roleAnim;

    // "Fire1".."FireN", made once rather than on every volley.
    static readonly List<string> s_fireNames = new();

    public void InitRole() { }

    static string FireName(int i)
    {
        while (s_fireNames.Count < i) s_fireNames.Add("Fire" + (s_fireNames.Count + 1));
        return s_fireNames[i - 1];
    }

    public void FireEffect(int road, Boss boss)
    {
        roleAnim?.Play("RoleFire");
        for (int i = 1; i <= road; i++)
        {
            var fire = PoolManager.Instance.PopupPoolObject(POOL_TYPE.EFFECT_TYPE, FireName(i), fireRoot);
            fire?.GetComponent<global::FireEffect>()?.ShowFireByType(boss);
            PlayerManager.Instance.SetPlayerExp(MapManager.Instance.GetMap()?.hitExp ?? 0);
        }
    }
}
