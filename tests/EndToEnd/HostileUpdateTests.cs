using System.Security.Cryptography;
using System.Text;
using HotFix;
using Xunit.Abstractions;

namespace Ravo.EndToEnd;

/// <summary>Release 1 installed, release 2 on a server that can lie, packed once for the class.</summary>
public sealed class HostileReleases : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("ravo-hostile").FullName;
    public readonly HostileServer Server = new();

    public HostileReleases()
    {
        HotUpdateFlowTests.PackReleases(Root, Server.Url);
        Server.Folder = Path.Combine(Root, "r2", "server");
        Server.Start();
    }

    public string Package => Path.Combine(Root, "r1", "package");
    public string InfoUrl => Server.Url + "update_info.json";

    /// <summary>A fresh writable folder where the player has agreed to the privacy terms already.</summary>
    public string NewData()
    {
        var data = Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Engine.Settings.FileName), """{ "ints": { "arge_self_PrivaceState": 1 }, "floats": {}, "strings": {} }""");
        return data;
    }

    /// <summary>The player updating from the server with the prompt confirmed for it.</summary>
    public PlayerProcess Update(string data) =>
        new("--headless", "--package", Package, "--data", data, "--update-url", InfoUrl, "--accept-update");

    public static bool Settled(string line) => line.Contains("Startup.Run: scene=start", StringComparison.Ordinal) || line.Contains("下载失败!!", StringComparison.Ordinal);

    double? _normalPeak;
    double _acceptToInstalledMs;

    /// <summary>The player's peak memory over a whole normal update to the start scene, and how long its download took.</summary>
    public (double PeakMb, double DownloadMs) Normal()
    {
        if (_normalPeak == null)
        {
            Server.Reset();
            using var p = Update(NewData());
            Assert.True(p.WaitForLine(l => l.Contains("Update prompt accepted", StringComparison.Ordinal)), p.Tail());
            var accepted = DateTime.UtcNow;
            Assert.True(p.WaitForLine(l => l.StartsWith("Hot update: ", StringComparison.Ordinal)), p.Tail());
            _acceptToInstalledMs = (DateTime.UtcNow - accepted).TotalMilliseconds;
            Assert.True(p.WaitForLine(l => l.Contains("Startup.Run: scene=start", StringComparison.Ordinal)), p.Tail());
            _normalPeak = p.PeakMegabytes();
        }
        return (_normalPeak.Value, _acceptToInstalledMs);
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The player in its own process against an update server that lies about sizes and bodies, points at a local
/// device, or whose player is killed in the middle of the download.
/// </summary>
[Collection(nameof(HostileUpdateTests))]
public class HostileUpdateTests(HostileReleases releases, ITestOutputHelper output) : IClassFixture<HostileReleases>
{
    /// <summary>Over the normal peak, what a hostile body may cost the player.</summary>
    const double BudgetMb = 300;

    static string Bundle(HostileReleases r) =>
        "res/1.0.1/" + HotUpdateFlowTests.Changed(Path.Combine(r.Root, "r1"), Path.Combine(r.Root, "r2")).Keys.First(k => k != KoratPath.ListFileName);

    public static TheoryData<string, Hostility> Bodies
    {
        get
        {
            var data = new TheoryData<string, Hostility>();
            foreach (var doc in new[] { "update_info.json", "res/1.0.1/" + KoratPath.ServerListName, "bundle" })
                foreach (var how in new[] { Hostility.HugeLength, Hostility.GzipBomb, Hostility.Endless })
                    data.Add(doc, how);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_hostile_body_is_refused_at_its_limit_within_the_memory_budget(string document, Hostility how)
    {
        var (normal, _) = releases.Normal();
        var path = document == "bundle" ? Bundle(releases) : document;
        releases.Server.Reset();
        releases.Server.Make(path, how);
        using var p = releases.Update(releases.NewData());
        Assert.True(p.WaitForLine(HostileReleases.Settled), p.Tail());
        var peak = p.PeakMegabytes();
        output.WriteLine($"{document} {how}: peak {peak:F0} MB, normal update {normal:F0} MB");
        Assert.Contains(p.Lines, l => l.Contains("Response body larger than", StringComparison.Ordinal));
        Assert.True(peak - normal < BudgetMb, $"peak {peak:F0} MB against {normal:F0} MB normally");
    }

    [Fact]
    public void A_version_address_on_the_local_disk_is_refused()
    {
        releases.Server.Reset();
        var info = File.ReadAllText(Path.Combine(releases.Server.Folder, "update_info.json"));
        var url = System.Text.Json.JsonDocument.Parse(info).RootElement.GetProperty("gameList")[0].GetProperty("url").GetString()!;
        releases.Server.Replace("update_info.json", Encoding.UTF8.GetBytes(info.Replace(url, "file:///dev/zero", StringComparison.Ordinal)));
        using var p = releases.Update(releases.NewData());
        Assert.True(p.WaitForLine(HostileReleases.Settled), p.Tail());
        Assert.Contains(p.Lines, l => l.Contains("Refused the version file address: \"file:///dev/zero\" is a file address", StringComparison.Ordinal));
        output.WriteLine($"file:///dev/zero: peak {p.PeakMegabytes():F0} MB");
    }

    /// <summary>
    /// SIGKILL at a random moment between the confirmed prompt and a little after the install, or (every other
    /// round) a few milliseconds after the install begins, so that kills land inside the commit; then a restart on
    /// the start scene without a server, twice per run on the same folder (the second download resumes what the
    /// first staged). Every restart must find the old set or the new one whole. RAVO_KILL_RUNS sets the runs; the
    /// seed is new each time and printed, RAVO_KILL_SEED replays one.
    /// </summary>
    [Fact]
    public void Killed_at_random_points_of_an_update_every_restart_starts_on_the_old_or_the_new_set()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("RAVO_KILL_RUNS"), out var n) && n > 0 ? n : 6;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("RAVO_KILL_SEED"), out var s) ? s : Random.Shared.Next();
        output.WriteLine($"kill seed {seed} (RAVO_KILL_SEED={seed} replays it)");
        var (_, downloadMs) = releases.Normal();
        releases.Server.Reset();
        releases.Server.DelayMs = 60; // a distant server: the download lasts long enough to be hit
        var window = downloadMs + 6 * releases.Server.DelayMs;
        var random = new Random(seed);
        var sets = new Dictionary<string, int> { ["old"] = 0, ["new"] = 0 };
        int staged = 0, journals = 0, inInstall = 0; // what the kills left for the restart: a half download, a half install
        var broken = new List<string>();
        try
        {
            for (int run = 0; run < runs; run++)
            {
                var data = releases.NewData();
                for (int round = 0; round < 2; round++)
                {
                    // Odd rounds of even runs and even rounds of odd runs aim at the commit; the rest at the download.
                    bool atInstall = (run + round) % 2 == 1;
                    // The very first kill lands as the download starts, so the old set is seen whatever the seed.
                    int delay = atInstall ? random.Next(8) : run == 0 ? random.Next(10) : random.Next((int)window);
                    using (var p = releases.Update(data))
                    {
                        if (atInstall)
                            p.WaitForLine(l => l.StartsWith(KoratInstall.InstallingLine, StringComparison.Ordinal) || l.Contains("Startup.Run", StringComparison.Ordinal));
                        // A folder already on the new set has nothing to download: it starts at once.
                        else p.WaitForLine(l => l.Contains("Update prompt accepted", StringComparison.Ordinal) || l.Contains("Startup.Run", StringComparison.Ordinal));
                        if (delay > 0) Thread.Sleep(delay);
                        p.Kill();
                        if (atInstall && p.Lines.Any(l => l.StartsWith(KoratInstall.InstallingLine, StringComparison.Ordinal))) inInstall++;
                    }
                    if (Directory.Exists(Path.Combine(data, KoratPath.StagingFolder))) staged++;
                    if (File.Exists(Path.Combine(data, KoratPath.JournalName))) journals++;
                    var restart = PlayerRun.Start("--headless", "--scene", "start", "--frames", "20", "--fixed-dt", "0.02",
                        "--package", releases.Package, "--data", data);
                    var set = SetOnDisk(releases.Package, data);
                    if (!restart.Out.Contains("Startup.Run: scene=start preload=PreLoadRoot canvas=true flag=true", StringComparison.Ordinal))
                        set = "broken: the restart did not start the scripts: " + restart.Err;
                    if ((restart.Out + restart.Err).Contains("could not be finished", StringComparison.Ordinal))
                        set = "broken: the restart could not finish the install: " + restart.Err;
                    if (sets.ContainsKey(set)) sets[set]++;
                    else broken.Add($"run {run} round {round} (killed {delay} ms after {(atInstall ? "the install began" : "the prompt")}): {set}");
                }
            }
        }
        finally { releases.Server.DelayMs = 0; }
        output.WriteLine($"seed {seed}: {runs} runs, {2 * runs} kills and restarts: {sets["old"]} on the old set, {sets["new"]} on the new set, {broken.Count} broken; {inInstall} kills aimed after the install began; the kills left a staging folder {staged} times and a journal {journals} times (kill window {window:F0} ms)");
        foreach (var b in broken) output.WriteLine(b);
        Assert.Empty(broken);
        Assert.True(sets["new"] > 0 && sets["old"] > 0, "the kills fell only before or only after the install: the window is wrong");
    }

    /// <summary>"old" or "new" when the current list and every file it names agree, else what is wrong.</summary>
    static string SetOnDisk(string package, string data)
    {
        if (File.Exists(Path.Combine(data, KoratPath.JournalName))) return "broken: an install journal is left after the restart";
        var writable = Path.Combine(data, KoratPath.ListRelative);
        var listFile = File.Exists(writable) ? writable : Path.Combine(package, KoratPath.ListRelative);
        RavoResConfig list;
        try { list = JsonRecords.FromJson<RavoResConfig>(Encoding.UTF8.GetString(Tool.RavoEncrypt.DESDecrypt(File.ReadAllBytes(listFile)))); }
        catch (Exception e) { return "broken: the list does not read: " + e.Message; }
        foreach (var item in list.res_list)
        {
            if (item.path == KoratPath.ListFileName) continue;
            var file = Path.Combine(data, KoratPath.Folder, item.path!);
            if (!File.Exists(file)) file = Path.Combine(package, KoratPath.Folder, item.path!);
            if (!File.Exists(file)) return $"broken: {item.path} is missing";
            var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
            if (md5 != item.md5) return $"broken: {item.path} has md5 {md5}, the {list.version} list says {item.md5}";
        }
        return list.version switch { "1.0.0" => "old", "1.0.1" => "new", _ => "broken: version " + list.version };
    }
}
