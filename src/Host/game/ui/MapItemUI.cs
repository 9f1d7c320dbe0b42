using Engine;
using Engine.UI;

/// <summary>One row of the map list: name, experience per hit, a node per state and a go button that makes it the current map.</summary>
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
        if (goBtn != null)
        {
            goBtn.OnClick.RemoveAllListeners();
            goBtn.Interactable = item.state == 2;
            goBtn.OnClick.AddListener(() => MapManager.Instance.SetMap(item.map.id));
        }
    }
}
