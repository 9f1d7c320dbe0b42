using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Pool;

/// <summary>A flying damage number, back to the pool after 0.8 s.</summary>
public sealed class HurtEffect : Behaviour
{
    public Text? flutterText;
    public UIRect? rectTrans;

    static readonly WaitSeconds s_life = new(0.8f);

    public void ShowHurtTextNum(int num)
    {
        rectTrans ??= GetComponent<UIRect>();
        if (rectTrans != null)
            rectTrans.AnchoredPosition = new Vector2(Random.Shared.NextSingle() * 100f - 50f, Random.Shared.NextSingle() * 50f);
        if (flutterText != null) flutterText.text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        StartRoutine(BackToPool());
    }

    IEnumerator BackToPool()
    {
        yield return s_life;
        PoolManager.Instance.PushPoolObject(POOL_TYPE.EFFECT_TYPE, Node.Name, Node);
    }
}
