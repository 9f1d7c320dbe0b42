/*
 * Shows the current attack-speed level beside the next one and its price, and sends the upgrade
 * click to ActSpeed. While enabled, the panel listens for EVENT_UPDATE_ACTSPEED, and each
 * notification redraws it through ShowSpeed. Start does the first draw and OnEnable the later
 * ones.
 */
using Engine;
using Engine.UI;
using RavoUnits;

/// <summary>The attack-speed panel: the current level and the upgrade to the next one.</summary>
[ScriptHidden]
public sealed class UIMainActSpeed : Behaviour
{
    public Text? speedTitle, speedNum, urSpeedLv, nextSpeedLv, diamText;
    public Button? upDateBtn;

    protected override void Start()
    {
        upDateBtn?.OnClick.AddListener(OnClickUpdate);
        _started = true;
        ShowSpeed(null);
    }

    /// <summary>
    /// False until Start has run, so an enable before that only subscribes and leaves the first
    /// draw to Start.
    /// </summary>
    bool _started;

    protected override void OnEnable()
    {
        EventController.AddEvent(EVENT_KEY.EVENT_UPDATE_ACTSPEED, ShowSpeed, this);
        if (_started) ShowSpeed(null); // changes made while hidden were not heard
    }

    protected override void OnDisable()
    {
        // EventController refuses a second entry with the same owner under one key, so this entry
        // must go before the next OnEnable adds it again.
        if (EventController._evnets.TryGetValue(EVENT_KEY.EVENT_UPDATE_ACTSPEED, out var list)) list.RemoveAll(e => ReferenceEquals(e.obj, this));
    }

    public void OnClickUpdate() => ActSpeed.Instance.UpdateSpeedLv();

    /// <summary>
    /// The argument is ignored; the state is read afresh from ActSpeed, which is why null will do.
    /// </summary>
    public void ShowSpeed(object? data)
    {
        var speed = ActSpeed.Instance;
        var cur = speed.GetCurSpeedCfg();
        if (speedTitle != null) speedTitle.text = speed.GetSpeedShowName();
        // Without a current record the two texts keep what they last showed.
        if (cur != null)
        {
            if (speedNum != null) speedNum.text = cur.getSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (urSpeedLv != null) urSpeedLv.text = cur.levelSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var next = speed.GetNextSpeedCfg();
        if (next != null)
        {
            if (nextSpeedLv != null) nextSpeedLv.text = next.levelSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (diamText != null) diamText.text = next.diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // At the top level there is no next level, so no price either.
        upDateBtn?.Node.SetActive(next != null);
        nextSpeedLv?.Node.SetActive(next != null);
        diamText?.Node.SetActive(next != null);
    }
}
