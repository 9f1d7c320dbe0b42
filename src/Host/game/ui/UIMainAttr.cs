/*
 * Builds one row per shown attribute and keeps the rows, the body and power controls and the
 * free-point count in step with PlayerManager. ShowPlayerAttr does all the drawing: its first pass
 * creates rows in items, and later passes refill them by id. Start makes the first call, then
 * player events and re-enabling repeat it. Speed events rewrite only the speed row.
 */
using System.Numerics;
using Config;
using Engine;
using Engine.UI;
using RavoUnits;

/// <summary>The attribute panel: shown attributes, body and power with their point buttons, free points and a take-back button.</summary>
[ScriptHidden]
public sealed class UIMainAttr : Behaviour
{
    public Node? attrParent;
    public Node? attrObj;
    /// <summary>
    /// Rows by Character id; while it is empty, ShowPlayerAttr builds rows instead of refreshing
    /// them.
    /// </summary>
    [NonSerialized] public Dictionary<int, AttrItem> items = new();
    public AttrAdd? bodyAttrAdd, powerAttrAdd;
    public Text? lastNumText;
    public Button? restBtn;

    protected override void Start()
    {
        restBtn?.OnClick.AddListener(OnClickRest);
        ShowPlayerAttr();
    }

    protected override void OnEnable()
    {
        // The duplicate check in EventController works per key, so one owner may stand under both
        // keys.
        EventController.AddEvent(EVENT_KEY.EVENT_UPDATE_PLAYER, RefreshPlayerAttr, this);
        EventController.AddEvent(EVENT_KEY.EVENT_UPDATE_ACTSPEED, ShowAutoSpeed, this);
        // Hidden, the panel heard nothing: shown again (after its first start), it shows what is true now.
        if (items.Count > 0) ShowPlayerAttr();
    }

    protected override void OnDisable()
    {
        Remove(EVENT_KEY.EVENT_UPDATE_PLAYER);
        Remove(EVENT_KEY.EVENT_UPDATE_ACTSPEED);
    }

    // Only this panel's own entries go: the key may have other listeners.
    void Remove(EVENT_KEY key)
    {
        if (EventController._evnets.TryGetValue(key, out var list)) list.RemoveAll(e => ReferenceEquals(e.obj, this));
    }

    public void RefreshPlayerAttr(object? data) => ShowPlayerAttr();

    public void ShowPlayerAttr()
    {
        var pm = PlayerManager.Instance;
        if (items.Count == 0)
        {
            // Only records whose increase is 0 get a row. The refresh below needs no such test,
            // since other ids are missing from items.
            foreach (var a in pm.GetListAttr())
                if (a.increase == 0) ShowOneCharInfo(a);
        }
        else
        {
            foreach (var a in pm.GetListAttr())
                if (items.TryGetValue(a.id, out var row)) row.ShowCharacter(a);
        }
        var p = pm.GetPlayer();
        // The explaining texts come from fixed Total records: id 1 for body, id 2 for power.
        if (pm.GetOneAttrs(PlayerManager.BODY) is Character body) bodyAttrAdd?.ShowAddInfo(body, p.curAddBody, pm.GetTotalById(1));
        if (pm.GetOneAttrs(PlayerManager.POWER) is Character power) powerAttrAdd?.ShowAddInfo(power, p.curAddPower, pm.GetTotalById(2));
        // A player without an extra-points record is shown as having 0.
        if (lastNumText != null) lastNumText.text = (p.curExtraNums?.attrValue ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowAutoSpeed(null);
    }

    public void ShowOneCharInfo(Character record)
    {
        if (attrObj == null) return;
        var row = Node.Instantiate(attrObj, attrParent);
        // Clears any offset, scale or turn the new row brings along, so that it sits plainly under
        // attrParent.
        row.LocalPosition = Vector3.Zero;
        row.LocalScale = Vector3.One;
        row.LocalRotation = Quaternion.Identity;
        row.SetActive(true);
        var item = row.GetComponent<AttrItem>();
        if (item == null) return;
        item.ShowCharacter(record);
        items[record.id] = item;
    }

    public void ShowAutoSpeed(object? data)
    {
        // Must run after the rows are filled, because ShowCharacter writes the record's own value
        // there. The cast cuts any fraction, so 2.9 shows as 2.
        if (items.TryGetValue(PlayerManager.SPEED, out var row) && row.numText != null)
            row.numText.text = ((long)PlayerManager.Instance.GetCurAutoSpeed()).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnClickRest() => PlayerManager.Instance.RestExtraNums();
}
