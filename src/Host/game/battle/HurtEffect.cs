using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Pool;

/// <summary>
/// A flying damage number, back to the pool after 0.8 s. It rises and drifts outwards by its random start (numbers
/// fan out instead of piling up at high attack speed) and fades over its last 0.3 s.
/// </summary>
public sealed class HurtEffect : Behaviour
{
    public Text? flutterText;
    public UIRect? rectTrans;

    const float Life = 0.8f, FadeTime = 0.3f, RiseHeight = 110f;
    static readonly WaitSeconds s_life = new(Life);

    public void ShowHurtTextNum(int num)
    {
        rectTrans ??= GetComponent<UIRect>();
        if (rectTrans != null)
        {
            var start = new Vector2(Random.Shared.NextSingle() * 100f - 50f, Random.Shared.NextSingle() * 50f);
            rectTrans.AnchoredPosition = start;
            Tweens.Kill(rectTrans);
            rectTrans.AnchorPos(new Vector2(start.X * 3f, start.Y + RiseHeight), Life).SetEase(Ease.OutQuad);
        }
        if (flutterText != null)
        {
            flutterText.text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Tweens.Kill(flutterText);
            flutterText.Color = flutterText.Color with { a = 1f };
            flutterText.Fade(0f, FadeTime).SetDelay(Life - FadeTime);
        }
        StartRoutine(BackToPool());
    }

    IEnumerator BackToPool()
    {
        yield return s_life;
        PoolManager.Instance.PushPoolObject(POOL_TYPE.EFFECT_TYPE, Node.Name, Node);
    }
}
