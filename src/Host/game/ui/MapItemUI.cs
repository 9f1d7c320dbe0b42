using Engine;
using Engine.UI;

/// <summary>One row of the map list: name, experience per hit, a node per state and a go button that makes it the current map.</summary>
[ScriptHidden]
public sealed class MapItemUI : Behaviour
{
    public Text? nameText, expText;
    public Button? goBtn;
    public Node? state1, state2, state3;
    [NonSerialized] public MapItemData? data;

    public void Show(MapItemData item)
    {
        data = item;
        if (nameText != null) nameText.text = item.map.mapName;
        if (expText != null) expText.text = "+" + item.map.hitExp + " exp";
        state1?.SetActive(item.state == 1);
        state2?.SetActive(item.state == 2);
        state3?.SetActive(item.state == 3);
        // A locked row says from which level it opens.
        if (item.state == 3 && state3?.GetComponentInChildren<Text>(true) is Text locked)
            locked.text = "Lv" + item.map.minLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 解锁";
        if (goBtn != null)
        {
            goBtn.OnClick.RemoveAllListeners();
            goBtn.Interactable = item.state == 2;
            // Only an open map can be gone to: the current and the locked ones show their state instead of a button.
            goBtn.Node.SetActive(item.state == 2);
            goBtn.OnClick.AddListener(() => MapManager.Instance.SetMap(item.map.id));
        }
    }
}
