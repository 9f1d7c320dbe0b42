using Engine;
using Engine.UI;

/// <summary>The idle game's tab bar: one button, highlight and panel per tab.</summary>
public sealed class UIMain : Behaviour
{
    public Button[] mainBtnList = [];
    public Node[] maskList = [];
    public Node[] uiObjs = [];
    public Button? TestBtn;

    protected override void Start()
    {
        TestBtn?.OnClick.AddListener(TestRoleUpLevel);
        for (int i = 0; i < mainBtnList.Length; i++)
        {
            int index = i;
            mainBtnList[i]?.OnClick.AddListener(() => OnClickMian1(index));
        }
        OnClickMian1(0);
    }

    public void OnClickMian1(int index)
    {
        for (int i = 0; i < maskList.Length; i++)
        {
            maskList[i]?.SetActive(i == index);
            if (i < uiObjs.Length) uiObjs[i]?.SetActive(i == index);
        }
    }

    public void TestRoleUpLevel()
    {
        PlayerManager.Instance.AddOneAttrs(PlayerManager.LEVEL, 1);
        PlayerManager.Instance.SetPlayerByLevel();
    }
}
