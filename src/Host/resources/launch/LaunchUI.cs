using System.Collections;
using System.Text.Json;
using Config;
using Engine;
using Engine.UI;
using Ravo;
using WebRequest = Engine.Net.WebRequest;

/// <summary>
/// The launch scene: privacy consent (skipped, remembered, this panel or the channel SDK's dialog), then a
/// network, the SDK bridge and the update information decide between the hot update and the start scene.
/// </summary>
[ScriptHidden]
public sealed class LaunchUI : Behaviour
{
    public const string PrivacyKey = "arge_self_PrivaceState";
    public const string PrivacyPath = "/privacy.html";
    public const string AgreementPath = "/protocol.html";

    /// <summary>Channels whose consent is obtained outside the game.</summary>
    static readonly int[] s_noConsentChannels = [150102, 2033001, 2014001];
    /// <summary>The channel that shows the game's own privacy panel.</summary>
    public const int OwnPanelChannel = 2029002;

    public Node? privateObj;
    public Button? privateBtn;
    public Button? userAgreementBtn;
    public Button? privateSureBtn;
    public Button? privateCancelBtn;
    public Node? privateTipsObj;
    public Button? closePrivateTipsBtn;
    public Node? exitObj;
    public Button? exitSureBtn;
    public Button? exitCancelBtn;
    public Text? privateText;
    public Text? userText;
    public Text? privateTitleText;
    public Text? userTitleText;
    /// <summary>The status line and its turning ring: empty until the run starts connecting.</summary>
    public Text? statusText;
    public Node? waitIndicator;

    bool _running;
    WaitStatus? _status;

    protected override void Awake()
    {
        privateObj?.SetActive(false);
        privateTipsObj?.SetActive(false);
        exitObj?.SetActive(false);
        // Nothing connects before consent: the line stays empty behind the privacy dialog.
        _status = new WaitStatus(statusText, waitIndicator);
        _status.End();
        privateBtn?.OnClick.AddListener(() => App.OpenUrl(PublisherPage(PrivacyPath)));
        userAgreementBtn?.OnClick.AddListener(() => App.OpenUrl(PublisherPage(AgreementPath)));
        privateSureBtn?.OnClick.AddListener(() =>
        {
            Settings.SetInt(PrivacyKey, 1);
            Settings.Save(); // consent is kept even if the game never quits cleanly
            StartRun();
        });
        privateCancelBtn?.OnClick.AddListener(() => exitObj?.SetActive(true));
        closePrivateTipsBtn?.OnClick.AddListener(() => privateTipsObj?.SetActive(false));
        exitSureBtn?.OnClick.AddListener(() =>
        {
            SDKManager.Instance.SDKExit();
            // The bridge's exit does nothing without a channel SDK; a player who confirmed leaving expects to leave.
            App.Quit();
        });
        exitCancelBtn?.OnClick.AddListener(() => exitObj?.SetActive(false));
    }

    /// <summary>The publisher's pages live beside the update information (same site).</summary>
    public static string PublisherPage(string path)
    {
        var url = ChannelManager.Instance.UPDATE_URL;
        return Uri.TryCreate(url, UriKind.Absolute, out var site) ? new Uri(site, path).AbsoluteUri : path;
    }

    protected override void Start()
    {
        int channel = ChannelManager.Instance.CHANNEL_ID;
        if (s_noConsentChannels.Contains(channel) || Settings.GetInt(PrivacyKey, 0) > 0)
        {
            StartRun();
            return;
        }
        if (channel == OwnPanelChannel)
        {
            privateObj?.SetActive(true);
            return;
        }
        SDKManager.Instance.SDKPrivaceState = agreed =>
        {
            if (agreed) StartRun();
            SDKManager.Instance.SDKPrivaceState = null;
        };
        SDKManager.Instance.ShowPrivace();
    }

    public void StartRun()
    {
        // Agreeing twice (a double click) must not start two runs.
        if (_running) return;
        _running = true;
        privateObj?.SetActive(false);
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        var url = ChannelManager.Instance.UPDATE_URL;
        // An update server on this machine (a development server) needs no network to be reached.
        if (!IsLocal(url))
        {
            _status?.Begin("等待网络 Waiting for a network…", "a network connection");
            while (App.InternetReachability == NetworkReachability.NotReachable) yield return null;
        }
        SDKManager.SdkInit();
        _status?.Begin("正在连接 Connecting…", WaitStatus.Where(url));
        using var request = WebRequest.Get(url, HotFix.DownResManager.DocumentOptions);
        yield return request;
        _status?.End(request.Error.Length > 0 ? "无法连接，直接开始 No answer: starting with the files at hand" : "");
        if (request.Error.Length > 0)
        {
            Log.Error($"{request.Url}: {request.Error}");
            yield return new WaitSeconds(0.1f);
            Decide(false, null);
        }
        else Decide(true, request.Text);
    }

    protected override void Update() => _status?.Update();

    static bool IsLocal(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsFile || u.IsLoopback);

    void Decide(bool ok, string? text)
    {
        if (!ok || text == null)
        {
            Scenes.Load(HotFix.HotFixUI.StartScene);
            return;
        }
        UpdateInfo info;
        string? problem;
        try
        {
            info = JsonRecords.FromJson<UpdateInfo>(text);
            problem = HotFix.DocumentCheck.Problem(info);
        }
        catch (JsonException e) { (info, problem) = (new UpdateInfo(), "not valid JSON: " + e.Message); }
        if (problem != null)
        {
            // Malformed update information stops here: the launch screen stays.
            Log.Error("The update information is malformed: " + problem);
            return;
        }
        var channel = ChannelManager.Instance;
        foreach (var game in info.gameList)
        {
            if (game.channelType != channel.CHANNEL_ID) continue;
            if (game.version == channel.BIG_VERSION)
            {
                Scenes.Load(HotFix.HotFixUI.StartScene);
                return;
            }
            var url = (game.url ?? "").Replace("{0}", channel.TARGET).Replace("{1}", channel.BIG_VERSION);
            if (HotFix.DocumentCheck.AddressProblem(url, channel.UPDATE_URL) is { } refused)
            {
                Log.Error($"Refused the version file address: {refused}; the game starts without the hot update");
                Scenes.Load(HotFix.HotFixUI.StartScene);
                return;
            }
            channel.updateUrl = url;
            Scenes.Load(HotFix.HotFixUI.HotFixScene);
            return;
        }
        Scenes.Load(HotFix.HotFixUI.StartScene);
    }
}
