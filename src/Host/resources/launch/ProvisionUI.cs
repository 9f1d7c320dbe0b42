using Engine;
using Engine.UI;
using RavoUnits;

/// <summary>A terms panel with two check boxes; agreeing needs both and a network.</summary>
[ScriptHidden]
public sealed class ProvisionUI : Behaviour
{
    public const string AgreeKey = "Agree";

    public Toggle? serviceToggle;
    public Toggle? personalInfoToggle;
    public Button? serviceBtn;
    public Button? personalInfoBtn;
    public Button? allSelBtn;
    public Button? agreeBtn;
    public Node? agreeTxt;
    public Callback? OnClose;
    /// <summary>Empty: the publisher's page beside the update information.</summary>
    public string serviceURL = "";
    public string personalInfoURL = "";

    protected override void Start()
    {
        serviceToggle?.OnValueChanged.AddListener(_ => Check());
        personalInfoToggle?.OnValueChanged.AddListener(_ => Check());
        allSelBtn?.OnClick.AddListener(() =>
        {
            if (serviceToggle != null) serviceToggle.IsOn = true;
            if (personalInfoToggle != null) personalInfoToggle.IsOn = true;
        });
        serviceBtn?.OnClick.AddListener(() => App.OpenUrl(Page(serviceURL, "/termskr.php?id=tos&tab=false")));
        personalInfoBtn?.OnClick.AddListener(() => App.OpenUrl(Page(personalInfoURL, "/termskr.php?id=privacy&tab=false")));
        agreeBtn?.OnClick.AddListener(() =>
        {
            // Tested again on the click, since Check sets Interactable only while a network is
            // reachable.
            if (!BothTicked) return;
            Destroy(Node);
            Settings.SetInt(AgreeKey, 1);
            Settings.Save();
            // Called after the save, so a callback that reads AgreeKey finds 1.
            OnClose?.Invoke();
        });
        // Brings the button in line with the boxes' initial state, before either has changed.
        Check();
    }

    static string Page(string url, string fallback) => url.Length > 0 ? url : LaunchUI.PublisherPage(fallback);

    /// <summary>
    /// A toggle left unassigned counts as unticked, so agreeing then stays impossible.
    /// </summary>
    bool BothTicked => serviceToggle is { IsOn: true } && personalInfoToggle is { IsOn: true };

    void Check()
    {
        if (App.InternetReachability != NetworkReachability.NotReachable)
        {
            agreeTxt?.SetActive(true);
            if (agreeBtn != null) agreeBtn.Interactable = BothTicked;
            return;
        }
        // With both boxes cleared, BothTicked is false and a click on agree does nothing.
        if (serviceToggle != null) serviceToggle.IsOn = false;
        if (personalInfoToggle != null) personalInfoToggle.IsOn = false;
    }
}
