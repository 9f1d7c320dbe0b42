/*
 * Shows one attribute and passes spending clicks to PlayerManager. ShowAddInfo must run first,
 * because it stores the Character whose id Spend sends; until then clicks do nothing.
 */
using Config;
using Engine;
using Engine.UI;

/// <summary>A spendable attribute (body or power): its value, what a point gives, and buttons for 1, half or all points.</summary>
[ScriptHidden]
public sealed class AttrAdd : Behaviour
{
    public Text? numText;
    public Text? stateText;
    public Button? btn1, btn2, btn3;
    public Node? btnMask1, btnMask2, btnMask3;
    [NonSerialized] public Character? curInfo;

    protected override void Start()
    {
        btn1?.OnClick.AddListener(OnClickBtn1);
        btn2?.OnClick.AddListener(OnClickBtn2);
        btn3?.OnClick.AddListener(OnClickBtn3);
    }

    public void OnClickBtn1() => Spend(1);
    public void OnClickBtn2() => Spend(2);
    public void OnClickBtn3() => Spend(3);

    /// <summary>
    /// The type is the button's position, 1 to 3; PlayerManager turns it into a number of points.
    /// </summary>
    void Spend(int type)
    {
        if (curInfo != null) PlayerManager.Instance.UseExtraNums(curInfo.id, type);
    }

    public void ShowAddInfo(Character info, int addNum, Total? state)
    {
        curInfo = info;
        if (stateText != null && state != null) stateText.text = string.Format(state.explain, state.constant);
        // Base value and added points are shown as one sum: addNum 4 with attributeValue 10 gives
        // 14.
        if (numText != null) numText.text = (addNum + info.attributeValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool none = PlayerManager.Instance.IsNotExtraNums();
        // With no points left to spend, the three masks go on together.
        btnMask1?.SetActive(none);
        btnMask2?.SetActive(none);
        btnMask3?.SetActive(none);
    }
}
