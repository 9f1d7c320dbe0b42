/*
 * Packs the sample content as two releases, serves one of them from an in-process update server,
 * and drives a player session until the scripts on screen tell which release is running. Tests
 * begin with PackForServer, publish a release folder, Launch a player from release 1's package
 * and, where an update is due, go through AcceptUpdate. Changed works out the expected download
 * from the two server lists, and KoratFiles shows what really reached the data folder. Files stay
 * under one temporary root, but UpdateSignature.PublicKey and HostOptions.Current are
 * process-wide, so a test that sets them must have them put back.
 */
using System.Net;
using System.Text;
using Engine;
using HotFix;
using Ravo.DevServer;
using Ravo.Pack;
using Ravo.Testing;

namespace Ravo.EndToEnd;

/// <summary>
/// From the launch scene to the sample game's scripts against a real update server on loopback: release 1 is
/// installed, release 2 changes one script and one picture, and the hot update must fetch exactly those.
/// </summary>
[Collection(nameof(HotUpdateFlowTests))] // the world and its folders are per process
public class HotUpdateFlowTests : IDisposable
{
    /// <summary>
    /// Must occur word for word in the sample's welcome.lua: PackReleases replaces it there, and
    /// Replace silently changes nothing when the text is missing, so release 2 would never show its
    /// own text.
    /// </summary>
    public const string Release1Text = "scripts are running";
    public const string Release2Text = "release 2 is running";

    static readonly string Content = TestRepository.Content;
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("ravo-update").FullName;

    public void Dispose()
    {
        // The key is static and would outlive this test, so it is reset before the deletion, which
        // may throw.
        UpdateSignature.PublicKey = "";
        // A file still in use only leaves the temporary folder behind; it does not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Launches within one test share this folder, which is how a later launch finds the earlier
    /// one's privacy consent and downloads.
    /// </summary>
    string Data => Path.Combine(_root, "data");
    string R1 => Path.Combine(_root, "r1");
    string R2 => Path.Combine(_root, "r2");

    /// <summary>Packs release 1 (the sample) and release 2 (one script and one picture changed) for a server at <paramref name="url"/>.</summary>
    internal static void PackReleases(string root, string url, params string[] extra)
    {
        Pack(Content, Path.Combine(root, "r1"), "1.0.0", url, extra);
        var content2 = Path.Combine(root, "content2");
        // Release 2 is edited in a copy, so the repository's own content stays as it is.
        CopyTree(Content, content2);
        var welcome = Path.Combine(content2, "Lua", "Game", "game", "welcome.lua");
        File.WriteAllText(welcome, File.ReadAllText(welcome).Replace(Release1Text, Release2Text, StringComparison.Ordinal));
        var star = Path.Combine(content2, "Art", "UI", "star.png");
        // 8 * 8 * 4 = 256 bytes, all 200: an 8 by 8 picture in one flat colour, at four bytes a
        // pixel.
        File.WriteAllBytes(star, Engine.Assets.Png.Encode(Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray(), 8, 8));
        Pack(content2, Path.Combine(root, "r2"), "1.0.1", url, extra);
    }

    static void Pack(string content, string output, string version, string url, string[] extra)
    {
        // Goes through the packer's own option parser, with the extra options last; its output is
        // discarded.
        ContentPacker.Run(PackOptions.Parse(["--content", content, "--out", output, "--version", version, "--server-url", url, "--quiet", .. extra]), TextWriter.Null);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy does not overwrite, so the target tree must be new; a second copy into it would
            // throw.
            File.Copy(f, target);
        }
    }

    /// <summary>The files of the server list that differ from the installed one: what a hot update must fetch.</summary>
    internal static Dictionary<string, long> Changed(string r1, string r2)
    {
        // A release's server folder holds one version under res/.
        static RavoResConfig Read(string r) => JsonRecords.FromJson<RavoResConfig>(File.ReadAllText(
            Path.Combine(Directory.GetDirectories(Path.Combine(r, "server", "res")).Single(), KoratPath.ServerListName)));
        // Path and digest are compared as a pair, so an entry counts as changed when either is
        // new. With (a, m1) in the old list and (a, m2) in the new one, a is returned with its new
        // length; an entry that was only removed is not reported.
        var old = Read(r1).res_list.Select(e => (e.path, e.md5)).ToHashSet();
        return Read(r2).res_list.Where(e => !old.Contains((e.path, e.md5))).ToDictionary(e => e.path!, e => e.length);
    }

    /// <summary>A player run from launch to the start scene's scripts; the first run agrees to the privacy terms.</summary>
    internal static PlayerSession Launch(string package, string data, string infoUrl, bool firstRun)
    {
        var p = new PlayerSession(package, data, infoUrl);
        if (firstRun)
        {
            // The dialog must be open before the click, because PrivacyDialog may still be null in
            // the first frames.
            p.RunUntil(() => p.Sdk.PrivacyDialog is { IsOpen: true }, "the privacy dialog");
            p.Click(p.Sdk.PrivacyDialog!.ConfirmButton.Node);
        }
        return p;
    }

    /// <summary>Confirms the update prompt and waits for the game.</summary>
    internal static void AcceptUpdate(PlayerSession p, int seconds = 60)
    {
        // Waits for both the scene and the dialog, since the click below needs the dialog's button
        // to exist.
        p.RunUntil(() => p.Scene == HotFixUI.HotFixScene && p.Find("Canvas/HotFix/Dialog") != null, "the update prompt");
        p.Click(p.Find("Canvas/HotFix/Dialog/Box/Sure")!);
        p.RunUntil(() => p.ScriptsShow(Release2Text), "release 2's scripts", seconds);
    }

    /// <summary>
    /// Reads sizes from disk; a path that was not downloaded throws here instead of counting as
    /// zero.
    /// </summary>
    static long KoratBytes(string data, IEnumerable<string> paths) =>
        paths.Sum(path => new FileInfo(Path.Combine(data, "Korat", path)).Length);

    /// <summary>
    /// A missing folder means nothing was fetched and gives an empty array. Paths are made
    /// relative, with forward slashes, and sorted, so they compare directly with the sorted keys of
    /// Changed.
    /// </summary>
    static string[] KoratFiles(string data) =>
        Directory.Exists(Path.Combine(data, "Korat"))
            ? Directory.EnumerateFiles(Path.Combine(data, "Korat"), "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Path.Combine(data, "Korat"), f).Replace('\\', '/')).Order().ToArray()
            : [];

    /// <summary>
    /// Both releases, packed for an update server already listening on a port of its own choosing (so no other
    /// process can take the port between packing and serving); it serves an empty release until one is published.
    /// </summary>
    async Task<(UpdateServer Server, string Url)> PackForServer(params string[] extra)
    {
        var empty = Path.Combine(_root, "empty-release");
        Directory.CreateDirectory(Path.Combine(empty, "server"));
        var server = new UpdateServer(IPAddress.Loopback, 0, empty) { LogRequests = false };
        // Port 0 asks the system for a free port, so the real number can be read only after the
        // start.
        await server.StartAsync();
        var url = $"http://127.0.0.1:{server.Port}/";
        PackReleases(_root, url, extra);
        // The server goes to the caller still running, and the caller must dispose it.
        return (server, url);
    }

    [Fact]
    public async Task Release_1_starts_as_installed_and_release_2_downloads_exactly_what_changed()
    {
        var (server, url) = await PackForServer();
        // A deconstructed tuple cannot be declared with await using, so this second variable takes
        // over the disposal.
        await using var serving = server;
        server.Publish(R1);
        var info = url + "update_info.json";

        using (var p = Launch(Path.Combine(R1, "package"), Data, info, firstRun: true))
        {
            p.RunUntil(() => p.ScriptsShow(Release1Text), "release 1's scripts");
            Assert.Empty(KoratFiles(Data)); // nothing newer: nothing fetched
        }

        // Only the served folder changes: the installed package stays release 1 at the same
        // address, as for a player who already has the game.
        server.Publish(R2);
        var changed = Changed(R1, R2);
        Assert.Equal(3, changed.Count); // the script bundle, the picture's bundle and the list itself
        using (var p = Launch(Path.Combine(R1, "package"), Data, info, firstRun: false))
        {
            AcceptUpdate(p);
            Assert.Equal(changed.Keys.Order().ToArray(), KoratFiles(Data));
            // The names matched above; now the sizes on disk and the total that the updater logged
            // must both equal the list's sum.
            Assert.Equal(changed.Values.Sum(), KoratBytes(Data, changed.Keys));
            Assert.Equal(changed.Values.Sum(), DownResManagerBytes(p));
        }

        // Started again, the downloaded release is current: no prompt, release 2's scripts at once.
        using (var p = Launch(Path.Combine(R1, "package"), Data, info, firstRun: false))
        {
            // Nothing here clicks, so a prompt that held up the game would make this wait fail.
            p.RunUntil(() => p.ScriptsShow(Release2Text), "release 2's scripts without a prompt");
            Assert.DoesNotContain(p.Logged, l => l.StartsWith("==========下载错误", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Takes the fifth word of the last matching log line: "Hot update: a b 1234" splits into Hot,
    /// update:, a, b and 1234, giving 1234. Rewording that log line breaks this.
    /// </summary>
    static long DownResManagerBytes(PlayerSession p) =>
        long.Parse(p.Logged.Last(l => l.StartsWith("Hot update: ", StringComparison.Ordinal)).Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_flaky_server_that_fails_requests_and_cuts_bodies_still_completes()
    {
        var (server, url) = await PackForServer();
        await using var serving = server;
        server.Publish(R2);
        var info = url + "update_info.json";
        using var p = Launch(Path.Combine(R1, "package"), Data, info, firstRun: true);
        p.RunUntil(() => p.Scene == HotFixUI.HotFixScene && p.Find("Canvas/HotFix/Dialog") != null, "the update prompt");
        // The faults start only after the prompt is up, so the version check before it runs
        // undisturbed, and before the click that begins the download.
        server.FailRate = 0.3;
        server.CutRate = 0.2;
        server.Seed = 7;
        p.Click(p.Find("Canvas/HotFix/Dialog/Box/Sure")!);
        // Five failures of one file in a row end a batch; a player then presses retry, which resumes where it stopped.
        p.RunUntil(() =>
        {
            // The condition also acts: each time it is evaluated it presses the button if a dialog
            // is open, then looks for the scripts.
            if (p.Find("Canvas/HotFix/Dialog/Box/Sure") is { } sure) p.Click(sure);
            return p.ScriptsShow(Release2Text);
        }, "release 2's scripts", seconds: 90);
        // These two checks prove that both kinds of fault really occurred; without them the test
        // could pass on an undisturbed download.
        Assert.Contains(p.Logged, l => l.StartsWith("==========下载错误", StringComparison.Ordinal) && l.Contains("503"));
        Assert.Contains(p.Logged, l => l.StartsWith("==========下载错误", StringComparison.Ordinal) && l.Contains("ended prematurely"));
        var changed = Changed(R1, R2);
        // Every file in the folder is listed, so a leftover partial download would fail this too.
        Assert.Equal(changed.Keys.Order().ToArray(), KoratFiles(Data));
    }

    [Fact]
    public async Task A_file_with_the_wrong_digest_fails_the_batch_and_the_retry_button_completes_once_it_is_mended()
    {
        var (server, url) = await PackForServer();
        await using var serving = server;
        // Leaves out the list, so the damaged file is one of the bundles.
        var changed = Changed(R1, R2).Keys.First(k => k != HotFix.KoratPath.ListFileName);
        var served = Path.Combine(R2, "server", "res", "1.0.1", changed);
        var good = File.ReadAllBytes(served);
        var bad = (byte[])good.Clone();
        // Inverting the last byte (0x0F would become 0xF0) keeps the length, so only the digest
        // can reveal the damage.
        bad[^1] ^= 0xFF;
        File.WriteAllBytes(served, bad);
        server.Publish(R2);

        using var p = Launch(Path.Combine(R1, "package"), Data, url + "update_info.json", firstRun: true);
        p.RunUntil(() => p.Find("Canvas/HotFix/Dialog") != null, "the update prompt");
        p.Click(p.Find("Canvas/HotFix/Dialog/Box/Sure")!);
        p.RunUntil(() => p.Logged.Contains("下载失败!!"), "the failure");
        // One error line is expected for each attempt, so the count shows that the updater tried
        // exactly up to its limit.
        Assert.Equal(DownResManager.MaxAttempts, p.Logged.Count(l => l.StartsWith("==========下载错误", StringComparison.Ordinal) && l.Contains(changed)));
        Assert.False(File.Exists(Path.Combine(Data, "Korat", changed)));
        // The list must be absent as well, since its batch did not complete.
        Assert.False(File.Exists(Path.Combine(Data, "Korat", HotFix.KoratPath.ListFileName)));

        File.WriteAllBytes(served, good);
        p.Click(p.Find("Canvas/HotFix/Dialog/Box/Sure")!); // "retry" reopens the update scene
        AcceptUpdate(p);
    }

    [Fact]
    public async Task A_list_entry_that_points_outside_the_folder_is_refused_and_the_rest_installs()
    {
        var (server, url) = await PackForServer();
        await using var serving = server;
        // A hostile list: one more entry whose path climbs out of the data folder.
        var res = Path.Combine(R2, "server", "res", "1.0.1");
        var listFile = Path.Combine(res, KoratPath.ServerListName);
        var list = JsonRecords.FromJson<RavoResConfig>(File.ReadAllText(listFile));
        // Placed first, so the valid entries come after the refused one and must still install.
        list.res_list.Insert(0, new RavoItemConfig { path = "../../evil.ab", name = "evil", md5 = "", length = 4 });
        var plain = Encoding.UTF8.GetBytes(JsonRecords.ToJson(list));
        File.WriteAllBytes(listFile, plain);
        // The list is served both plain and encrypted; both are rewritten from the same bytes so
        // that they agree.
        File.WriteAllBytes(Path.Combine(res, HotFix.KoratPath.ListFileName), Tool.RavoEncrypt.DESEncrypt(plain));
        server.Publish(R2);

        using var p = Launch(Path.Combine(R1, "package"), Data, url + "update_info.json", firstRun: true);
        AcceptUpdate(p);
        Assert.Contains(p.Logged, l => l.Contains("Refused resource path \"../../evil.ab\""));
        // From data/Korat, two steps up lead to the test's root, so this is where the entry would
        // have landed.
        Assert.False(File.Exists(Path.Combine(_root, "evil.ab")));
        // Changed also reports the added entry, as release 1 lacks it, so it is filtered out of
        // the expected files.
        Assert.Equal(Changed(R1, R2).Keys.Where(k => !k.Contains("..")).Order().ToArray(), KoratFiles(Data));
    }

    [Fact]
    public async Task With_a_key_in_the_build_a_signed_release_installs_and_a_bad_signature_is_refused()
    {
        var prefix = Path.Combine(_root, "key");
        SigningKey.CreatePair(prefix);
        var (server, url) = await PackForServer("--sign-key", prefix + ".pem");
        await using var serving = server;
        // Set before the launch, so the session starts with the key in place; Trim drops any line
        // break at the end of the file.
        UpdateSignature.PublicKey = File.ReadAllText(prefix + ".pub").Trim();
        var sig = Path.Combine(R2, "server", "res", "1.0.1", KoratPath.ServerListName + UpdateSignature.SignatureSuffix);
        var goodSig = File.ReadAllText(sig);
        var forged = Convert.FromBase64String(goodSig);
        // One flipped bit leaves the signature decodable and of the same length, so it is the
        // verification that has to refuse it.
        forged[5] ^= 1;
        File.WriteAllText(sig, Convert.ToBase64String(forged));
        server.Publish(R2);

        using (var p = Launch(Path.Combine(R1, "package"), Data, url + "update_info.json", firstRun: true))
        {
            p.RunUntil(() => p.Logged.Any(l => l.Contains("signature is missing or does not verify")), "the refusal");
            p.RunUntil(() => p.Find("Canvas/HotFix/Dialog") != null, "the failure dialog");
            Assert.Empty(KoratFiles(Data));
        }

        // Only the signature is restored; that the same release now installs shows the refusal
        // came from it alone.
        File.WriteAllText(sig, goodSig);
        using (var p = Launch(Path.Combine(R1, "package"), Data, url + "update_info.json", firstRun: false))
            AcceptUpdate(p);
    }

    [Fact]
    public async Task A_whitelisted_client_takes_the_test_release_and_others_keep_theirs()
    {
        var (server, url) = await PackForServer();
        await using var serving = server;
        // Everyone keeps 1.0.0 (not newer); whitelisted testers skip that entry and get 1.0.1.
        var versionFile = Directory.EnumerateFiles(Path.Combine(R2, "server"), "version.json", SearchOption.AllDirectories).Single();
        var version = JsonRecords.FromJson<VersionConfig>(File.ReadAllText(versionFile));
        // The packer's own entry for 1.0.1 becomes the testers' entry and goes second in the list
        // below.
        var test = version.versions[0];
        test.updateType = 11;
        version.versions = [new VersionInfo { versionCode = "1.0.0", updateType = 1, url = url + "res/1.0.0/" }, test];
        version.open_ip_whitelist = true;
        version.ip_whitelist = ["203.0.113.7"];
        File.WriteAllText(versionFile, JsonRecords.ToJson(version));
        var ip = Path.Combine(R2, "server", "ip.txt");
        server.Publish(R2);
        var saved = HostOptions.Current;
        // The player now learns its public address from a file in the published folder, so the
        // test can choose who the client is.
        HostOptions.Current = saved with { PublicIpUrl = url + "ip.txt" };
        try
        {
            File.WriteAllText(ip, "198.51.100.1\n");
            using (var p = Launch(Path.Combine(R1, "package"), Data, url + "update_info.json", firstRun: true))
            {
                p.RunUntil(() => p.ScriptsShow(Release1Text), "release 1's scripts for a client not on the list");
                Assert.Contains("获取外部IP地址： 198.51.100.1", p.Logged);
            }
            // Same package and data, but the address is now on the whitelist, so the update prompt
            // must appear this time.
            File.WriteAllText(ip, "203.0.113.7\n");
            using (var p = Launch(Path.Combine(R1, "package"), Data, url + "update_info.json", firstRun: false))
                AcceptUpdate(p);
        }
        finally { HostOptions.Current = saved; }
    }
}
