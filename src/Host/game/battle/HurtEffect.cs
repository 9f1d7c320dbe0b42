using System.Numerics;
using Engine;
using Engine.UI;
using Pool;

/// <summary>A flying damage number, back to the pool after 0.8 s.</summary>
public sealed class HurtEffect : Behaviour
{
    public Text? flutterText;
    public UIRect? rectTrans;

    const float Life = 0.8f;
    // Damage numbers repeat: each is turned into text once.
    static readonly string?[] s_numbers = new string?[1024];

    public void ShowHurtTextNum(int num)
    {
        rectTrans ??= GetComponent<UIRect>();
        if (rectTrans != null)
            rectTrans.AnchoredPosition = new Vector2(Random.Shared.NextSingle() * 100f - 50f, Random.Shared.NextSingle() * 50f);
        if (flutterText != null) flutterText.text = NumberText(num);
        // A delayed call rather than a routine: no enumerator or routine is made per hit.
        Invoke(nameof(BackToPool), Life);
    }

    static string NumberText(int num)
    {
        if ((uint)num >= (uint)s_numbers.Length) return num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s_numbers[num] ??= num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void BackToPool() => PoolManager.Instance.PushPoolObject(POOL_TYPE.EFFECT_TYPE, Node.Name, Node);
}
