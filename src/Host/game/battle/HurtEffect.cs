using System.Numerics;
using Engine;
using Engine.UI;
using Pool;

/// <summary>A damage number that rises, drifts outwards and fades, back to the pool after 0.8 s.</summary>
[ScriptHidden]
public sealed class HurtEffect : Behaviour
{
    public Text? flutterText;
    public UIRect? rectTrans;

    const float Life = 0.8f, FadeTime = 0.3f, RiseHeight = 110f;
    // Damage numbers repeat: each is turned into text once.
    static readonly string?[] s_numbers = new string?[1024];

    // Moved and faded by hand each frame (eased out), so no tween is made per hit.
    Vector2 _start;
    float _since = float.NaN;

    public void ShowHurtTextNum(int num)
    {
        rectTrans ??= GetComponent<UIRect>();
        _start = new Vector2(Random.Shared.NextSingle() * 100f - 50f, Random.Shared.NextSingle() * 50f);
        _since = Time.Elapsed;
        if (rectTrans != null) rectTrans.AnchoredPosition = _start;
        if (flutterText != null)
        {
            flutterText.text = NumberText(num);
            flutterText.Color = flutterText.Color with { a = 1f };
        }
        // A delayed call rather than a routine: no enumerator or routine is made per hit.
        Invoke(nameof(BackToPool), Life);
    }

    protected override void Update()
    {
        if (float.IsNaN(_since)) return;
        float age = Time.Elapsed - _since, t = Math.Clamp(age / Life, 0f, 1f), eased = 1f - (1f - t) * (1f - t);
        if (rectTrans != null) rectTrans.AnchoredPosition = Vector2.Lerp(_start, new Vector2(_start.X * 3f, _start.Y + RiseHeight), eased);
        if (flutterText != null && age > Life - FadeTime)
            flutterText.Color = flutterText.Color with { a = Math.Clamp((Life - age) / FadeTime, 0f, 1f) };
    }

    static string NumberText(int num)
    {
        if ((uint)num >= (uint)s_numbers.Length) return num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s_numbers[num] ??= num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void BackToPool()
    {
        _since = float.NaN;
        PoolManager.Instance.PushPoolObject(POOL_TYPE.EFFECT_TYPE, Node.Name, Node);
    }
}
