using System.Collections;
using System.Text.Json;
using Config;
using Engine;
using Engine.Net;
using Engine.UI;
using Ravo;
using Tool;

namespace HotFix;

/// <summary>
/// The hot-update scene: picks the current local resource list, asks the server's version file whether a newer
/// release exists, downloads what differs after the player agrees, stores the new list last and opens "start".
/// </summary>
[ScriptHidden]
public sealed class HotFixUI : Behaviour
{
    public const string StartScene = "start";
    public const string HotFixScene = "hotfix";
    public const float FetchTimeout = 20f;

    public Node? dialogObj;
    public Text? contentText;
    public Button? button1;
    public Button? button2;
    public Node? progressObj;
    public Slider? proSlider;
    public Text? proText;
    public Text? pctText;
    /// <summary>The status line and its turning ring while the version file and the list are fetched.</summary>
    public Text? statusText;
    public Node? waitIndicator;
    WaitStatus? _status;

    public List<RavoItemConfig> updateList = new();
    /// <summary>
    /// Sum of the listed lengths in updateList, in bytes; the prompt shows it as the download size.
    /// </summary>
    public long maxLength;
    public string forceFix = "";
    public string curUrl = "";
    /// <summary>
    /// Selects both the dialog text and what the confirm button does: 1 download the update, 2
    /// package unusable, 3 failed, reload this scene. It must be set before ShowDialog is called.
    /// </summary>
    public int showType;

    RavoResConfig? _baseList;
    /// <summary>
    /// Kept undecoded: the signature is verified over these bytes, and the downloader requires the
    /// stored list to decrypt to exactly them.
    /// </summary>
    byte[]? _serverListBytes;
    readonly List<string> _removals = new();

    protected override void Start()
    {
        button1?.OnClick.AddListener(App.Quit);
        button2?.OnClick.AddListener(OnConfirm);
        _status = new WaitStatus(statusText, waitIndicator);
        var writable = Tool.RavoUnits.PersistentList();
        var package = Tool.RavoUnits.StreamList();
        if (package == null)
        {
            StartGame();
            Log.Error("没找到版本信息文件");
            return;
        }
        // The writable list is the base unless it is missing or CompareResVersion(package,
        // writable) is true; then the package list is used.
        _baseList = writable != null && !RavoTool.CompareResVersion(package, writable) ? writable : package;

        var url = ChannelManager.Instance.updateUrl;
        // Without an address or a version file there is nothing to compare with: play on the files at hand.
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("No version file address: the game starts without an update check");
            StartGame();
            return;
        }
        _status.Begin("正在检查更新 Checking for updates…", WaitStatus.Where(url));
        DownResManager.Instance.DownText(url, (ok, text) =>
        {
            if (ok && text != null) CheckRelease(text);
            else
            {
                Log.Error("The version file could not be fetched: the game starts with the current files");
                StartGame();
            }
        });
    }

    void CheckRelease(string text)
    {
        VersionConfig? version = Parse<VersionConfig>(text, "version file", DocumentCheck.Problem);
        if (version == null || _baseList == null)
        {
            StartGame();
            return;
        }
        bool whitelisted = RavoTool.CompareIP(version);
        forceFix = version.qianggeng_url ?? "";
        // The version file's own address is the origin, so a file address passes only when the
        // version file was itself read from a local file.
        if (forceFix.Length > 0 && DocumentCheck.AddressProblem(forceFix, VersionUrl) is { } refused)
        {
            Log.Error("Refused the package replacement address: " + refused);
            forceFix = "";
        }
        foreach (var entry in version.versions)
        {
            // The first entry above the threshold decides, since every case below returns. With
            // the whitelist matched, types up to 10 are passed over, so a 1 is skipped and an 11
            // is taken; otherwise only 0 and less are skipped.
            if (entry.updateType <= (whitelisted ? 10 : 0)) continue;
            switch (entry.updateType)
            {
                case 1 or 11:
                    if (RavoTool.CompareVersion(entry.versionCode ?? "", _baseList.version ?? ""))
                    {
                        curUrl = entry.url ?? "";
                        if (DocumentCheck.AddressProblem(curUrl, VersionUrl) is { } problem)
                        {
                            Log.Error($"Refused the release address: {problem}; the game starts with the current files");
                            StartGame();
                        }
                        else StartRoutine(FetchServerList());
                    }
                    else StartGame();
                    return;
                case 2 or 12:
                    showType = 2;
                    ShowDialog();
                    return;
                default:
                    StartGame();
                    return;
            }
        }
        StartGame();
        Log.Error("没有发布更新版本  正常进入游戏");
    }

    /// <summary>The server list, and its signature when the build requires one; the exact bytes are kept for both checks.</summary>
    IEnumerator FetchServerList()
    {
        // Plain concatenation: no separator is added between the release address and the list
        // name.
        var listUrl = curUrl + KoratPath.ServerListName;
        using (var request = WebRequest.Get(listUrl, DownResManager.DocumentOptions))
        {
            yield return request;
            if (request.Error.Length > 0)
            {
                Log.Error($"{listUrl}: {request.Error}");
                StartGame();
                yield break;
            }
            _serverListBytes = request.Bytes;
        }
        // A missing or wrong signature does not start the game as a failed list fetch does; it
        // stops at the retry dialog, before the list is parsed.
        if (UpdateSignature.IsRequired)
        {
            using var sig = WebRequest.Get(listUrl + UpdateSignature.SignatureSuffix, DownResManager.DocumentOptions);
            yield return sig;
            if (sig.Error.Length > 0 || !UpdateSignature.Verify(_serverListBytes, sig.Text))
            {
                Log.Error($"Refused the update at {curUrl}: the resource list signature is missing or does not verify ({(sig.Error.Length > 0 ? sig.Error : "bad signature")})");
                showType = 3;
                ShowDialog();
                yield break;
            }
        }
        CompareLists(Utf8Text.Decode(_serverListBytes));
    }

    void CompareLists(string text)
    {
        var server = Parse<RavoResConfig>(text, "resource list", DocumentCheck.Problem);
        if (server == null || _baseList == null)
        {
            StartGame();
            return;
        }
        // The version file is not signed, the list is: only the list's own version says whether this is newer than
        // what is installed (the writable set, or the package's when that is newer and the writable set was wiped).
        // An older list would roll a signed build back to an earlier release. The download-failed dialog is the
        // one that tells the truth here: no usable update could be fetched; the installed files are fine, so the
        // "package unusable" dialog, which sends the player to a full download, would not be.
        switch (RavoTool.VersionOrder(server.version, _baseList.version))
        {
            case 0:
                Log.Info($"The release at {curUrl} is version {server.version}, the one installed: nothing to install");
                StartGame();
                return;
            case null or < 0:
                Log.Error($"Refused the update at {curUrl}: its resource list is version \"{server.version}\", not newer than the installed {_baseList.version}");
                showType = 3;
                ShowDialog();
                return;
        }
        // Files the new release no longer has go in the install, once its list is in place: deleted now, a
        // player who stops here would keep a list naming files that are gone. The list itself is replaced by the
        // new one, never deleted, whether or not the new list names its own file.
        var serverPaths = new HashSet<string>(server.res_list.Select(e => e.path ?? ""), StringComparer.Ordinal);
        _removals.Clear();
        foreach (var old in _baseList.res_list)
        {
            if (old.path == KoratPath.ListFileName || serverPaths.Contains(old.path ?? "")) continue;
            if (KoratPath.Resolve(old.path) is { } full && File.Exists(full)) _removals.Add(old.path!);
        }

        var have = new HashSet<(string, string)>(_baseList.res_list.Select(e => (e.path ?? "", e.md5 ?? "")));
        updateList.Clear();
        maxLength = 0;
        foreach (var entry in server.res_list)
        {
            if (have.Contains((entry.path ?? "", entry.md5 ?? ""))) continue;
            if (KoratPath.Resolve(entry.path) == null) continue;
            updateList.Add(entry);
            maxLength += entry.length;
        }
        if (updateList.Count == 0)
        {
            StartGame();
            return;
        }
        showType = 1;
        ShowDialog();
    }

    /// <summary>
    /// Returns the parsed document, or null after logging when the JSON is invalid or the check
    /// names a problem. Callers answer null by starting the game.
    /// </summary>
    static T? Parse<T>(string text, string what, Func<T, string?> check) where T : class, new()
    {
        string problem;
        try
        {
            var value = JsonRecords.FromJson<T>(text);
            if (check(value) is not { } missing) return value;
            problem = missing;
        }
        catch (JsonException e) { problem = "not valid JSON: " + e.Message; }
        Log.Error($"The {what} is malformed ({problem}): the game starts with the current files");
        return null;
    }

    static string VersionUrl => ChannelManager.Instance.updateUrl ?? "";

    /// <summary>
    /// The status object is null until Start has built it.
    /// </summary>
    protected override void Update() => _status?.Update();

    void ShowDialog()
    {
        _status?.End();
        dialogObj?.SetActive(true);
        if (contentText != null)
        {
            contentText.text = showType switch
            {
                1 => "检查到版本更新，本次更新的文件大小约为:" + "<color=#5D9F00FF><size=42>" + RavoTool.LengthToStrMB(maxLength) + "</size></color>",
                2 => "当前版本不可用请下载最新版本",
                _ => "下载失败请重试",
            };
        }
        button1?.Node.SetActive(showType == 1);
        if (showType == 1 && Ravo.HostOptions.Current.AcceptUpdatePrompt)
        {
            Log.Info($"Update prompt accepted without asking: {updateList.Count} files, {maxLength} bytes");
            OnConfirm();
        }
    }

    void OnConfirm()
    {
        switch (showType)
        {
            case 1:
                dialogObj?.SetActive(false);
                // The progress panel says what happens now; its numbers start with the first file.
                _status?.End();
                if (proText != null) proText.text = "";
                if (pctText != null) pctText.text = "";
                progressObj?.SetActive(true);
                var down = DownResManager.Instance;
                // The list bytes and removals are set before StartDown because it does not reset
                // them; left unset, values from an earlier batch would be used.
                down.listText = _serverListBytes;
                // A copy, so that clearing _removals later cannot change the batch's list.
                down.removals = new List<string>(_removals);
                down.StartDown(curUrl, updateList, OnProgress);
                break;
            case 2:
                SDKManager.ChannelCallFunction(forceFix);
                break;
            case 3:
                // Reloading the scene runs the whole check again from Start; files already staged
                // that still match their digest are not fetched twice.
                Scenes.Load(HotFixScene);
                break;
        }
    }

    /// <summary>
    /// Handles three kinds of report: success comes once the set is installed, (false, -1, -1)
    /// means the batch has ended in failure, and anything else is a count of finished files.
    /// </summary>
    void OnProgress(bool success, int current, int maximum)
    {
        if (success)
        {
            StartGame();
            return;
        }
        if (current == -1 && maximum == -1)
        {
            Log.Error("下载失败!!");
            showType = 3;
            ShowDialog();
            return;
        }
        // A maximum of zero counts as complete, since 0/0 would give NaN. The percentage below is
        // truncated: 5 of 8 files is 0.625 and shows as 62%.
        float share = maximum > 0 ? (float)current / maximum : 1f;
        if (proSlider != null) proSlider.Value = share;
        if (pctText != null) pctText.text = ((int)(share * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (proText != null) proText.text = current + "/" + maximum;
    }

    /// <summary>
    /// Requesting the scene does not end the calling method, so callers return by themselves where
    /// more steps follow.
    /// </summary>
    static void StartGame()
    {
        Scenes.Load(StartScene);
        Tool.RavoUnits.ClearRestList();
    }
}
