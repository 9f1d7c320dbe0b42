using Engine;
using Engine.UI;

/// <summary>The idle game's tab bar: one button, highlight and panel per tab.</summary>
[ScriptHidden]
public sealed class UIMain : Behaviour
{
    public Button[] mainBtnList = [];
    public Node[] maskList = [];
    public Node[] uiObjs = [];
    public Button? TestBtn;
    /// <summary>Back to the start screen, and quitting the game.</summary>
    public Button? backBtn, quitBtn;

    protected override void Start()
    {
        TestBtn?.OnClick.AddListener(TestRoleUpLevel);
        // The level-up button is a developer's tool: release builds do not show it (debug and test builds do).
        TestBtn?.Node.SetActive(!Config.ConfigManager.IS_RELEASE);
        backBtn?.OnClick.AddListener(static () => Scenes.Load("start"));
        quitBtn?.OnClick.AddListener(static () => App.Quit());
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
        PlayerManager.Instance.FollowLevel(); // as a level gained by experience does
        PlayerManager.Instance.SetPlayerByLevel();
    }
}
