/*
 * Runs the hot-update scene from version check to start scene and checks what is downloaded,
 * refused, stored and shown. The constructor sets up a folder as the update server, the package
 * settings and two scenes; BuildScene assembles the UI nodes that HotFixUI works on. A test writes
 * the package list, a release and the version file, calls Open, waits for DialogShown or Started
 * and presses the dialog's buttons by invoking their OnClick. The showType value tells the dialogs
 * apart: 1 offers the update, 2 asks for a new package, 3 reports a failure. Scene registrations,
 * options and the signature key are process-wide, so Dispose takes back the registrations and the
 * key.
 */
using System.Security.Cryptography;
using System.Text;
using Config;
using Engine;
using Engine.UI;
using HotFix;
using Tool;

namespace Ravo.Tests;

/// <summary>
/// The hot-update scene against a release folder read through file:// addresses: which files it fetches, what it
/// refuses, what it stores and which dialog the player sees.
/// </summary>
public partial class HotFixTests : HostTest
{
    static readonly string ListName = HotFix.KoratPath.ListFileName;
    readonly string _server;
    /// <summary>
    /// These fields stay null until BuildScene has run, and a new load of the scene replaces them,
    /// so a test should read them only after Open.
    /// </summary>
    HotFixUI? _ui;
    Text? _content, _count, _percent;
    Button? _quit, _sure;
    Node? _dialog;

    public HotFixTests()
    {
        _server = Path.Combine(Root, "server");
        WritePackageFile("Resources/PackConfig.json", """{ "packChannelId": 1, "packBigVer": "1.0.0", "packTarget": "linux" }""");
        // The start scene is empty; it only has to become the active one for Started to turn true.
        Scenes.Register(HotFixUI.StartScene, _ => { });
        Scenes.Register(HotFixUI.HotFixScene, BuildScene);
        ChannelManager.Instance.updateUrl = new Uri(Path.Combine(_server, "version.json")).AbsoluteUri;
    }

    public override void Dispose()
    {
        Scenes.Unregister(HotFixUI.StartScene);
        Scenes.Unregister(HotFixUI.HotFixScene);
        // A key left behind would make the unsigned releases of later tests fail their signature
        // check.
        UpdateSignature.PublicKey = "";
        base.Dispose();
    }

    void BuildScene(Scene _)
    {
        var root = new Node("HotFix");
        _dialog = new Node("Dialog", root);
        _content = new Node("Content", _dialog).AddComponent<Text>();
        _quit = new Node("Quit", _dialog).AddComponent<Button>();
        _sure = new Node("Sure", _dialog).AddComponent<Button>();
        // DialogShown reads this node's active flag, so the dialog has to start hidden or the
        // first wait would end at once.
        _dialog.SetActive(false);
        var progress = new Node("Progress", root);
        _count = new Node("Count", progress).AddComponent<Text>();
        _percent = new Node("Percent", progress).AddComponent<Text>();
        progress.SetActive(false);
        // With no scene file to fill in the component's references, they are all assigned here,
        // before BuildScene returns.
        _ui = root.AddComponent<HotFixUI>();
        (_ui.dialogObj, _ui.contentText, _ui.button1, _ui.button2, _ui.progressObj, _ui.proText, _ui.pctText) =
            (_dialog, _content, _quit, _sure, progress, _count, _percent);
    }

    /// <summary>
    /// The lower-case hex form is what List writes into the md5 field for the downloader to
    /// compare.
    /// </summary>
    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));
    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Index, digest and length come from the given bytes, and the name equals the path: ("b.ab",
    /// "bravo") as first file gives index 0 and length 5. A test that wants a mismatch hands
    /// Release other bytes or changes an entry afterwards.
    /// </summary>
    static RavoResConfig List(string version, params (string Path, byte[] Data)[] files) => new()
    {
        version = version,
        res_list = files.Select((f, i) => new RavoItemConfig { index = i, path = f.Path, name = f.Path, md5 = Md5(f.Data), length = f.Data.Length }).ToList(),
    };

    /// <summary>The installed package: its encrypted list in the package's Korat folder.</summary>
    void PackageList(RavoResConfig list) =>
        WriteBytes(Path.Combine(Package, "Korat", ListName), RavoEncrypt.DESEncrypt(Bytes(JsonRecords.ToJson(list))));

    /// <summary>A release on the server: its files, its plain list (with the list's own entry) and the encrypted list.</summary>
    byte[] Release(string version, RavoResConfig list, params (string Path, byte[] Data)[] files) => Release(version, list, true, files);

    /// <summary>A release whose list may leave out its own entry (the downloader then stages the list it fetched).</summary>
    byte[] Release(string version, RavoResConfig list, bool selfEntry, params (string Path, byte[] Data)[] files)
    {
        var folder = Path.Combine(_server, "res", version);
        foreach (var (path, data) in files) WriteBytes(Path.Combine(folder, path), data);
        // This must come before the list is serialized, so that the plain and the encrypted copy
        // both hold the entry. It grows the caller's list, and the version in the md5 text makes
        // the list file count as changed in each new release.
        if (selfEntry) list.res_list.Add(new RavoItemConfig { index = list.res_list.Count, path = ListName, name = ListName, md5 = "self-" + version });
        var plain = Bytes(JsonRecords.ToJson(list));
        WriteBytes(Path.Combine(folder, KoratPath.ServerListName), plain);
        WriteBytes(Path.Combine(folder, ListName), RavoEncrypt.DESEncrypt(plain));
        // The plain bytes are returned so that a test can sign them or compare them with what the
        // player's device stores.
        return plain;
    }

    void Versions(string json) => WriteBytes(Path.Combine(_server, "version.json"), Bytes(json));

    /// <summary>
    /// The closing slash marks the address as a folder, to which a file's path can be appended.
    /// </summary>
    string ResUrl(string version) => new Uri(Path.Combine(_server, "res", version)).AbsoluteUri + "/";

    string OneRelease(string version, int type = 1) =>
        $$"""{ "qianggeng_url": "https://example.com/full", "versions": [ { "versionCode": "{{version}}", "updateType": {{type}}, "url": "{{ResUrl(version)}}" } ] }""";

    /// <summary>
    /// Creates the parent folder first, so nested paths such as sub/d.ab need no preparation.
    /// </summary>
    static void WriteBytes(string file, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    string WritableFile(string path) => Path.Combine(Writable, "Korat", path);

    bool Started => Scenes.Active.Name == HotFixUI.StartScene;
    /// <summary>
    /// The pattern is also false while _dialog is null, so it can be asked before the scene is
    /// built.
    /// </summary>
    bool DialogShown => _dialog is { ActiveSelf: true };

    /// <summary>
    /// Loads the scene and runs one frame, so that the check is under way when the test starts
    /// waiting.
    /// </summary>
    void Open()
    {
        Scenes.Load(HotFixUI.HotFixScene);
        Frames(1);
    }

    (byte[] A, byte[] B, byte[] C, byte[] B2, byte[] D) SampleFiles() =>
        (Bytes("alpha"), Bytes("bravo"), Bytes("charlie"), Bytes("bravo, second edition"), Bytes(new string('d', 3000)));

    [Fact]
    public void A_newer_release_downloads_only_what_changed_deletes_what_went_and_stores_the_list_last()
    {
        var (a, b, c, b2, d) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b), ("c.ab", c)));
        // The stored list names three files, but only c.ab is written to the writable folder; a.ab
        // and b.ab count as read from the package.
        StoredList(List("1.0.0", ("a.ab", a), ("b.ab", b), ("c.ab", c)));
        WriteBytes(WritableFile("c.ab"), c); // downloaded by an earlier update, gone from the new release
        var plain = Release("1.0.1", List("1.0.1", ("a.ab", a), ("b.ab", b2), ("sub/d.ab", d)), ("a.ab", a), ("b.ab", b2), ("sub/d.ab", d));
        Versions(OneRelease("1.0.1"));

        Open();
        RunUntil(() => DialogShown, "the update prompt");
        Assert.Equal(1, _ui!.showType);
        // a.ab has the same digest in both lists and is left out, b.ab changed and sub/d.ab is
        // new. The list comes last, so it never names files that have not been fetched yet.
        Assert.Equal(["b.ab", "sub/d.ab", ListName], _ui.updateList.Select(e => e.path));
        // 21 + 3000 = 3021 bytes; the list's own entry carries no length and adds nothing. That is
        // about 0.003 MB, which the prompt rounds up to its smallest figure, 0.01MB.
        Assert.Equal(b2.Length + d.Length, _ui.maxLength);
        Assert.Equal("检查到版本更新，本次更新的文件大小约为:<color=#5D9F00FF><size=42>0.01MB</size></color>", _content!.text);
        Assert.True(_quit!.Node.ActiveSelf);
        // Nothing changes before the install: a player who quits here keeps a whole old set.
        Assert.True(File.Exists(WritableFile("c.ab")));
        Assert.False(File.Exists(WritableFile("a.ab")));

        _sure!.OnClick.Invoke();
        RunUntil(() => Started, "the start scene");
        // c.ab is missing from the new list, so the install deletes it; staging folder and journal
        // must be gone as well, or the next start would take the install for unfinished.
        Assert.False(File.Exists(WritableFile("c.ab")));
        Assert.False(Directory.Exists(KoratPath.StagingRoot));
        Assert.False(File.Exists(KoratPath.JournalFile));
        Assert.Equal(b2, File.ReadAllBytes(WritableFile("b.ab")));
        Assert.Equal(d, File.ReadAllBytes(WritableFile("sub/d.ab")));
        Assert.Equal(plain, RavoEncrypt.DESDecrypt(File.ReadAllBytes(WritableFile(ListName))));
        // The unchanged a.ab is never copied to the writable folder and goes on being read from
        // the package.
        Assert.False(File.Exists(WritableFile("a.ab")));
        // Progress counts the two resource files; the list is fetched too but is not part of the
        // total.
        Assert.Equal(("2/2", "100%"), (_count!.text, _percent!.text));
        Assert.Empty(Directory.GetFiles(Path.Combine(Writable, "Korat"), "*.download", SearchOption.AllDirectories));
        Assert.Equal("1.0.1", Tool.RavoUnits.PersistentList()!.version);

        // The next check finds nothing newer and goes straight on.
        Open();
        RunUntil(() => Started, "the start scene again");
        Assert.False(DialogShown);
    }

    [Fact]
    public void A_file_that_does_not_match_its_digest_is_retried_and_then_ends_the_batch_with_the_failure_dialog()
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        var list = List("1.0.1", ("a.ab", a), ("b.ab", b2));
        Release("1.0.1", list, ("a.ab", a), ("b.ab", b)); // the server holds other bytes than the list names
        Versions(OneRelease("1.0.1"));

        Open();
        RunUntil(() => DialogShown, "the update prompt");
        _sure!.OnClick.Invoke();
        // This wait works only because the button hides the prompt at once; otherwise it would end
        // on the dialog that is already up.
        RunUntil(() => DialogShown, "the failure dialog");
        Assert.Equal((3, "下载失败请重试"), (_ui!.showType, _content!.text));
        Assert.False(_quit!.Node.ActiveSelf);
        // One entry per attempt shows that the file was tried up to the limit before the batch
        // gave up.
        Assert.Equal(DownResManager.MaxAttempts, Logged.Count(l => l.Text.StartsWith("==========下载错误========", StringComparison.Ordinal)));
        Assert.Contains("下载失败!!", Errors);
        Assert.False(File.Exists(WritableFile("b.ab")));
        Assert.False(File.Exists(WritableFile(ListName)));

        // Dialog 3's button checks again from the start.
        _sure.OnClick.Invoke();
        // Two frames let the new check start and take down the failure dialog, which the wait
        // below could otherwise mistake for the prompt.
        Frames(2);
        RunUntil(() => DialogShown, "the update prompt again");
        Assert.Equal(1, _ui!.showType);
    }

    /// <summary>
    /// The four forms are a plain climb, a climb hidden behind a subfolder, an absolute path and a
    /// climb written with backslashes.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("sub/../../outside.ab")]
    [InlineData("/tmp/outside.ab")]
    [InlineData("sub\\..\\..\\outside.ab")]
    public void A_path_that_would_leave_the_folder_is_refused_and_the_rest_still_updates(string evil)
    {
        var (a, b, _, _, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), (evil, a)));
        var list = List("1.0.1", ("b.ab", b));
        // Digest and length are those of real data, so nothing but the path can be the reason for
        // the refusal.
        list.res_list.Add(new RavoItemConfig { path = evil, name = "evil", md5 = Md5(b), length = b.Length });
        Release("1.0.1", list, ("b.ab", b));
        Versions(OneRelease("1.0.1"));

        Open();
        RunUntil(() => DialogShown, "the update prompt");
        Assert.DoesNotContain(_ui!.updateList, e => e.path == evil);
        Assert.Contains(Errors, e => e.Contains($"Refused resource path \"{evil}\""));
        _sure!.OnClick.Invoke();
        RunUntil(() => Started, "the start scene");
        Assert.True(File.Exists(WritableFile("b.ab")));
        // From the Korat folder "../outside.ab" leads to the first place; the second lies further
        // up and catches a path resolved from elsewhere.
        Assert.False(File.Exists(Path.Combine(Writable, "outside.ab")));
        Assert.False(File.Exists(Path.Combine(Root, "outside.ab")));
    }

    [Theory]
    // whitelisted, versions → (dialog shown, showType or start)
    [InlineData(false, """[ { "versionCode": "1.0.1", "updateType": 11, "url": "R" } ]""", true)]
    [InlineData(true, """[ { "versionCode": "1.0.1", "updateType": 1, "url": "R" } ]""", false)]
    [InlineData(true, """[ { "versionCode": "1.0.1", "updateType": 1, "url": "R" }, { "versionCode": "1.0.1", "updateType": 11, "url": "R" } ]""", true)]
    [InlineData(false, """[ { "versionCode": "1.0.0", "updateType": 1, "url": "R" }, { "versionCode": "1.0.1", "updateType": 1, "url": "R" } ]""", false)]
    [InlineData(false, """[ { "versionCode": "1.0.1", "updateType": 0, "url": "R" } ]""", false)]
    public void Which_release_entry_decides(bool whitelisted, string versions, bool prompts)
    {
        // The whitelist is switched on in all rows. A dialog appears in the first and third only,
        // the ones with an updateType 11 entry; type 1 alone starts the game whether or not the
        // address is listed. The test asks whether a dialog appears, not which one.
        var (a, b, _, _, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        Release("1.0.1", List("1.0.1", ("b.ab", b)), ("b.ab", b));
        var ipFile = Path.Combine(Root, "ip.txt");
        // The address file ends in a line break; the logged line checked below must hold the
        // address without it, as the whitelist comparison needs.
        File.WriteAllText(ipFile, "10.1.2.3\r\n");
        HostOptions.Current = HostOptions.Current with { PublicIpUrl = new Uri(ipFile).AbsoluteUri };
        // Attribute arguments must be constants, so the rows write "R" and the release address is
        // put in here.
        Versions($$"""{ "open_ip_whitelist": true, "ip_whitelist": [ "{{(whitelisted ? "10.1.2.3" : "10.9.9.9")}}" ], "versions": {{versions.Replace("\"R\"", "\"" + ResUrl("1.0.1") + "\"")}} }""");

        Open();
        RunUntil(() => DialogShown || Started, "a decision");
        Assert.Equal(prompts, DialogShown);
        Assert.Contains("获取外部IP地址： 10.1.2.3", Errors);
        // Without a prompt nothing may have been written, so the Korat folder is either absent or
        // has no files at its top level.
        if (!prompts) Assert.Empty(Directory.Exists(Path.Combine(Writable, "Korat")) ? Directory.GetFiles(Path.Combine(Writable, "Korat")) : []);
    }

    /// <summary>
    /// An updateType 2 entry ends the check with dialog 2. No release folder is written, because
    /// the decision needs only the version file; qianggeng_url ends up in forceFix.
    /// </summary>
    [Fact]
    public void An_unusable_package_shows_the_replacement_dialog_without_the_quit_button()
    {
        PackageList(List("1.0.0"));
        Versions(OneRelease("1.0.1", type: 2));
        Open();
        RunUntil(() => DialogShown, "the dialog");
        Assert.Equal((2, "当前版本不可用请下载最新版本", false), (_ui!.showType, _content!.text, _quit!.Node.ActiveSelf));
        Assert.Equal("https://example.com/full", _ui.forceFix);
    }

    /// <summary>
    /// A check that cannot be made must not keep the player out, so both cases log their reason and
    /// go on to the start scene.
    /// </summary>
    [Fact]
    public void No_package_list_or_no_version_file_starts_the_game()
    {
        Open();
        RunUntil(() => Started, "the start scene");
        Assert.Contains("没找到版本信息文件", Errors);

        PackageList(List("1.0.0"));
        Open(); // no version.json on the server
        RunUntil(() => Started, "the start scene");
        Assert.Contains(Errors, e => e.Contains("version file could not be fetched"));
    }

    [Fact]
    public void A_release_holding_only_a_new_list_stores_it_without_progress_reports()
    {
        var (a, _, _, _, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        Release("1.0.1", List("1.0.1", ("a.ab", a)), ("a.ab", a));
        Versions(OneRelease("1.0.1"));
        Open();
        RunUntil(() => DialogShown, "the update prompt");
        // a.ab has the same digest in both lists, so the list file is the only thing to fetch. As
        // it is not counted, the progress texts below stay blank.
        Assert.Equal([ListName], _ui!.updateList.Select(e => e.path));
        _sure!.OnClick.Invoke();
        RunUntil(() => Started, "the start scene");
        Assert.Equal(("", ""), (_count!.text, _percent!.text));
        Assert.Equal("1.0.1", Tool.RavoUnits.PersistentList()!.version);
    }

    /// <summary>
    /// The package (1.1.0) is newer than both the downloaded set (1.0.5) and the offered release
    /// (1.0.9). Old downloads would hide the package's newer files, so the whole writable folder
    /// goes and no update is offered.
    /// </summary>
    [Fact]
    public void A_package_newer_than_the_downloaded_files_removes_them()
    {
        var (a, _, _, _, _) = SampleFiles();
        PackageList(List("1.1.0", ("a.ab", a)));
        WriteBytes(WritableFile(ListName), RavoEncrypt.DESEncrypt(Bytes(JsonRecords.ToJson(List("1.0.5", ("old.ab", a))))));
        WriteBytes(WritableFile("old.ab"), a);
        Versions(OneRelease("1.0.9"));
        Open();
        RunUntil(() => Started, "the start scene");
        Assert.False(Directory.Exists(Path.Combine(Writable, "Korat")));
    }

    [Fact]
    public void A_failed_batch_installs_nothing_and_its_retry_fetches_only_what_was_not_staged()
    {
        var (a, b, c, _, d) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        // An installed set with its own list and an a.ab that the new release drops; the failed
        // batch must not touch either of them.
        StoredList(List("1.0.0", ("a.ab", a)));
        WriteBytes(WritableFile("a.ab"), a);
        Release("1.0.1", List("1.0.1", ("b.ab", b), ("d.ab", d)), ("b.ab", b), ("d.ab", c)); // d.ab is not what the list says
        Versions(OneRelease("1.0.1"));
        Open();
        RunUntil(() => DialogShown, "the update prompt");
        _sure!.OnClick.Invoke();
        // The wait is for showType 3 and not for a visible dialog, because the prompt is visible
        // too.
        RunUntil(() => _ui!.showType == 3, "the failure dialog");
        // The old set stands whole: nothing moved, nothing deleted, the old list current.
        Assert.Equal(["a.ab", ListName], Directory.GetFiles(Path.Combine(Writable, "Korat")).Select(Path.GetFileName).Order());
        // The file that did match its digest stays staged, which is what the retry builds on.
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(KoratPath.StagingRoot, "b.ab")));

        // With the server's copy gone, the second run can only succeed if it takes b.ab from the
        // staging folder.
        File.Delete(Path.Combine(_server, "res", "1.0.1", "b.ab")); // only the staged copy is left
        WriteBytes(Path.Combine(_server, "res", "1.0.1", "d.ab"), d);
        _sure.OnClick.Invoke();
        Frames(2);
        RunUntil(() => DialogShown, "the update prompt again");
        _sure.OnClick.Invoke();
        RunUntil(() => Started, "the start scene");
        Assert.Equal(b, File.ReadAllBytes(WritableFile("b.ab")));
        Assert.Equal(d, File.ReadAllBytes(WritableFile("d.ab")));
        // Only the completed install carries out the deletion that the failed batch had left
        // undone.
        Assert.False(File.Exists(WritableFile("a.ab")));
        Assert.Equal("1.0.1", Tool.RavoUnits.PersistentList()!.version);
    }

    /// <summary>The ways a stored list was found damaged on disk.</summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedLists => new()
    {
        { "garbled", _ => Bytes("\u0001\u0002 not a cipher text") },
        { "truncated", good => good[..(good.Length / 16 * 8)] },
        { "not JSON", _ => RavoEncrypt.DESEncrypt(Bytes("<html>")) },
        { "no entries", _ => RavoEncrypt.DESEncrypt(Bytes("""{ "version": "1.0.5", "res_list": null }""")) },
    };

    /// <summary>
    /// The truncated case keeps length / 16 * 8 bytes, about half and a whole number of 8-byte DES
    /// blocks: 200 bytes become 96. So the cut is not betrayed by an odd length. The last two cases
    /// decrypt properly and fail only when the content is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedLists))]
    public void A_damaged_stored_list_is_set_aside_and_the_update_repairs_the_set_from_the_package_list(string damage, Func<byte[], byte[]> spoil)
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b)));
        var stored = RavoEncrypt.DESEncrypt(Bytes(JsonRecords.ToJson(List("1.0.5", ("a.ab", a), ("b.ab", b2)))));
        WriteBytes(WritableFile(ListName), spoil(stored));
        // If this file stayed, comparing the package list with the release would find b.ab
        // unchanged and fetch nothing, while the disk still held other bytes.
        WriteBytes(WritableFile("b.ab"), b2); // downloaded with the list now damaged
        Release("1.0.1", List("1.0.1", ("a.ab", a), ("b.ab", b)), ("a.ab", a), ("b.ab", b));
        Versions(OneRelease("1.0.1"));

        Open();
        RunUntil(() => DialogShown, $"the update prompt after a {damage} list");
        Assert.Single(Errors, e => e.StartsWith("The stored resource list is unreadable", StringComparison.Ordinal));
        // The damaged list is kept beside the Korat folder and not inside it, so clearing that
        // folder does not take it away.
        Assert.True(File.Exists(Path.Combine(Writable, $"Korat.{ListName}.corrupt")));
        Assert.False(File.Exists(WritableFile("b.ab"))); // its version is unknown: the package's copy is the one listed
        Assert.Equal([ListName], _ui!.updateList.Select(e => e.path)); // compared with the package list
        _sure!.OnClick.Invoke();
        RunUntil(() => Started, "the start scene");
        Assert.Equal("1.0.1", Tool.RavoUnits.PersistentList()!.version);
    }

    [Fact]
    public void A_server_list_naming_one_file_twice_is_refused_as_a_whole()
    {
        var (a, b, _, _, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        var list = List("1.0.1", ("a.ab", a), ("b.ab", b));
        // The paths still differ; one repeated name is enough. The list is refused as a whole, not
        // just the second entry, so the unrelated b.ab is not installed either.
        list.res_list[1].name = "a.ab";
        Release("1.0.1", list, ("a.ab", a), ("b.ab", b));
        Versions(OneRelease("1.0.1"));
        Open();
        RunUntil(() => Started, "the start scene");
        Assert.Contains(Errors, e => e.Contains("the name \"a.ab\" is listed twice"));
        Assert.False(File.Exists(WritableFile("b.ab")));
    }

    /// <summary>
    /// Explicit nulls parse as valid JSON, so they have to be found after parsing. Each row expects
    /// the message to name the field, and the game to start instead of stopping on a null.
    /// </summary>
    [Theory]
    [InlineData("versions null", """{ "versions": null }""", "\"versions\" is null")]
    [InlineData("versions [null]", """{ "versions": [ null ] }""", "\"versions\" holds a null entry")]
    [InlineData("whitelist null", """{ "open_ip_whitelist": true, "ip_whitelist": null, "versions": [ { "versionCode": "1.0.1", "updateType": 11, "url": "R" } ] }""", "\"ip_whitelist\" is null")]
    [InlineData("res_list null", "", "\"res_list\" is null")]
    [InlineData("res_list [null]", "", "\"res_list\" holds a null entry")]
    public void Null_fields_are_malformed_documents_and_the_game_starts(string what, string versionFile, string problem)
    {
        var (a, b, _, _, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        var folder = Path.Combine(_server, "res", "1.0.1");
        // Any row but "res_list null" gets the list with a null entry. For the three version-file
        // rows this does not matter, since their problem is met first.
        WriteBytes(Path.Combine(folder, KoratPath.ServerListName), Bytes(what == "res_list null" ? """{ "version": "1.0.1", "res_list": null }""" : """{ "version": "1.0.1", "res_list": [ null ] }"""));
        // The res_list rows pass an empty text and get a normal version file, so the check goes on
        // as far as the release's list.
        Versions(versionFile.Length > 0 ? versionFile.Replace("\"R\"", "\"" + ResUrl("1.0.1") + "\"") : OneRelease("1.0.1"));
        // A file that does not exist makes the lookup of the public address fail locally, without
        // using the network.
        HostOptions.Current = HostOptions.Current with { PublicIpUrl = new Uri(Path.Combine(Root, "no-ip.txt")).AbsoluteUri };
        Open();
        RunUntil(() => Started, $"the start scene with {what}");
        Assert.Contains(Errors, e => e.Contains("is malformed (" + problem, StringComparison.Ordinal));
        Assert.False(DialogShown);
    }

    [Fact]
    public void A_list_path_is_asked_for_percent_encoded_so_the_server_sends_the_file_that_is_stored()
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        // "%2e%2e/x" is a folder named "%2e%2e"; unencoded, the address would mean "../x".
        Release("1.0.1", List("1.0.1", ("%2e%2e/x.ab", b), ("sp ace.ab", b2)), ("%2e%2e/x.ab", b), ("sp ace.ab", b2));
        // This is the file an unencoded address would reach: res/1.0.1/../x.ab is res/x.ab. It
        // holds other bytes than the listed one, so a wrong address fails the digest check.
        WriteBytes(Path.Combine(_server, "res", "x.ab"), a);
        Versions(OneRelease("1.0.1"));
        Open();
        RunUntil(() => DialogShown, "the update prompt");
        _sure!.OnClick.Invoke();
        RunUntil(() => Started, "the start scene");
        // The percent signs belong to the name: they are encoded for the request and kept as they
        // are on disk.
        Assert.Equal(b, File.ReadAllBytes(WritableFile("%2e%2e/x.ab")));
        Assert.Equal(b2, File.ReadAllBytes(WritableFile("sp ace.ab")));
    }

    /// <summary>
    /// movesDone is the number of staged files already in place when the process died: 0 means only
    /// the journal was written, 3 means just the deletion is left. Recovery must accept files that
    /// have already moved.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)] // the line-based journal an older player leaves
    [InlineData(3, true)]
    public void An_install_stopped_after_any_step_is_finished_by_the_next_start(int movesDone, bool lineJournal)
    {
        var (a, b, c, _, _) = SampleFiles();
        WriteBytes(WritableFile("gone.ab"), c);
        // The list is last here as well, so a stop between moves never leaves the new list in
        // place ahead of the files it names.
        string[] staged = ["a.ab", "sub/b.ab", ListName];
        var data = new Dictionary<string, byte[]> { ["a.ab"] = a, ["sub/b.ab"] = b, [ListName] = RavoEncrypt.DESEncrypt(Bytes(JsonRecords.ToJson(List("1.0.1", ("a.ab", a), ("sub/b.ab", b))))) };
        foreach (var path in staged) WriteBytes(Path.Combine(KoratPath.StagingRoot, path), data[path]);
        Assert.Null(KoratInstall.Commit(staged, ["gone.ab"]));
        // Put back the state of a process killed after the journal and that many moves.
        foreach (var path in staged.Skip(movesDone))
        {
            // With movesDone 1, a.ab stays installed while sub/b.ab and the list go back to
            // staging and vanish from the Korat folder.
            WriteBytes(Path.Combine(KoratPath.StagingRoot, path), data[path]);
            File.Delete(WritableFile(path));
        }
        // The completed Commit deleted this file, and it comes back because deletions follow the
        // moves.
        WriteBytes(WritableFile("gone.ab"), c);
        // The line-based form has one "move" or "delete" with a path per line; both forms must
        // lead to the same result.
        if (lineJournal) File.WriteAllText(KoratPath.JournalFile, string.Concat(staged.Select(p => "move " + p + "\n")) + "delete gone.ab\n");
        else File.WriteAllText(KoratPath.JournalFile, JsonJournal(staged, ["gone.ab"]));

        Assert.Equal("1.0.1", Tool.RavoUnits.PersistentList()?.version); // the first read finishes the install
        foreach (var path in staged) Assert.Equal(data[path], File.ReadAllBytes(WritableFile(path)));
        Assert.False(File.Exists(WritableFile("gone.ab")));
        Assert.False(File.Exists(KoratPath.JournalFile));
        Assert.False(Directory.Exists(KoratPath.StagingRoot));
    }

    public static TheoryData<string, bool> Signatures => new()
    {
        { "none", false }, { "good", true }, { "other key", false }, { "garbage", false },
    };

    /// <summary>
    /// Both keys are created anew for each case. With a key set, a missing signature is refused
    /// just like a wrong or unreadable one; the refusal shows dialog 3 before any update is
    /// offered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Signatures))]
    public void With_a_key_in_the_build_only_a_list_signed_with_it_is_installed(string signature, bool accepted)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        UpdateSignature.PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var (a, b, _, _, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        var plain = Release("1.0.1", List("1.0.1", ("b.ab", b)), ("b.ab", b));
        // The signature lies beside the plain list, under the list's name with a suffix added.
        var sigFile = Path.Combine(_server, "res", "1.0.1", KoratPath.ServerListName + UpdateSignature.SignatureSuffix);
        // It is made over the exact bytes of the plain list with SHA-256 and stored as Base64.
        // "none" gives null, so no signature file is written.
        string? sig = signature switch
        {
            "good" => Convert.ToBase64String(key.SignData(plain, HashAlgorithmName.SHA256)),
            "other key" => Convert.ToBase64String(other.SignData(plain, HashAlgorithmName.SHA256)),
            "garbage" => "not base64 at all!",
            _ => null,
        };
        if (sig != null) File.WriteAllText(sigFile, sig);
        Versions(OneRelease("1.0.1"));

        Open();
        RunUntil(() => DialogShown, "a dialog");
        Assert.Equal(accepted ? 1 : 3, _ui!.showType);
        if (!accepted) Assert.Contains(Errors, e => e.Contains("signature is missing or does not verify"));
    }

    /// <summary>
    /// One MB is 1,048,576 bytes, shown with two decimals: 1,572,864 gives 1.50. 5000 bytes would
    /// round to 0.00, so 0.01MB is the smallest text shown, even for zero.
    /// </summary>
    [Theory]
    [InlineData(5000L, "0.01MB")]
    [InlineData(3L * 1048576, "3.00MB")]
    [InlineData(0L, "0.01MB")]
    [InlineData(1572864L, "1.50MB")]
    public void Size_text(long length, string expected) => Assert.Equal(expected, RavoTool.LengthToStrMB(length));
}
