using System.Numerics;
using Config;
using Engine;
using Engine.UI;
using RavoUnits;

/// <summary>
/// The map list. Its records (current, open, locked) are shown as rows made from <see cref="rowTemplate"/> in the
/// list's content; a row's go button makes its map the current one, and the list refreshes on map and player changes.
/// </summary>
[ScriptHidden]
public sealed class UIMap : Behaviour
{
    public ScrollView? listViewMgr;
    public UIRect? listContent;
    public Node? rowTemplate;
    [NonSerialized] public List<MapItemData> records = new();
    readonly List<MapItemUI> _rows = new();

    bool _started;

    protected override void Start()
    {
        _started = true;
        UpdateMapItem();
        if (listContent != null) listContent.AnchoredPosition3D = new Vector3(0, listContent.AnchoredPosition3D.Y, 0);
    }

    protected override void OnEnable()
    {
        EventController.AddEvent(EVENT_KEY.EVENT_UPDATE_MAP, Refresh, this);
        EventController.AddEvent(EVENT_KEY.EVENT_UPDATE_PLAYER, Refresh, this);
        if (_started) UpdateMapItem(); // levels gained while hidden may open maps
    }

    protected override void OnDisable()
    {
        foreach (var key in new[] { EVENT_KEY.EVENT_UPDATE_MAP, EVENT_KEY.EVENT_UPDATE_PLAYER })
            if (EventController._evnets.TryGetValue(key, out var list)) list.RemoveAll(e => ReferenceEquals(e.obj, this));
    }

    void Refresh(object? data) => UpdateMapItem();

    public void UpdateMapItem()
    {
        records.Clear();
        int cur = MapManager.Instance.GetCurMapId();
        int lv = PlayerManager.Instance.GetPlayer().curLv;
        foreach (var m in MapManager.Instance.GetMaps())
            records.Add(new MapItemData { map = m, state = m.id == cur ? 1 : lv < m.minLevel ? 3 : 2 });
        ShowRows();
    }

    void ShowRows()
    {
        var parent = listContent?.Node;
        if (rowTemplate == null || parent == null) return;
        while (_rows.Count < records.Count)
        {
            var row = Node.Instantiate(rowTemplate, parent);
            row.SetActive(true);
            if (row.GetComponent<MapItemUI>() is MapItemUI ui) _rows.Add(ui);
            else break;
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            _rows[i].Node.SetActive(i < records.Count);
            if (i < records.Count) _rows[i].Show(records[i]);
        }
    }
}
