/*
 * Checks that an update either installs whole or leaves the installed set as it was, and that a
 * broken stored state falls back to the package. Most tests write a package list, an installed set
 * and a release to disk, then call Open, accept the prompt and look at the dialog number, the
 * logged errors and the folders; some call KoratInstall directly. Downloads gather in
 * KoratPath.StagingRoot, a journal then names the moves and deletions, and only after that do
 * files reach the Korat folder. The checks therefore ask which of the three exist at the end. All
 * input has to be on disk before Open, because the scene starts its check from there.
 */
using System.Text.Json;
using HotFix;
using Ravo.Testing;
using Tool;

namespace Ravo.Tests;

/// <summary>What an update may not do to the installed set: lose its list, roll it back, stop half-way, fill the disk.</summary>
public partial class HotFixTests
{
    /// <summary>
    /// Builds the journal text that a stopped install leaves, so that tests can write one by hand.
    /// The two dictionary keys become the property names that recovery looks for.
    /// </summary>
    static string JsonJournal(string[] moves, string[] deletions) =>
        JsonSerializer.Serialize(new Dictionary<string, string[]> { ["moves"] = moves, ["deletions"] = deletions });

    /// <summary>An installed update: the writable list (naming its own file, as packed lists do) and its files.</summary>
    void Installed(string version, params (string Path, byte[] Data)[] files)
    {
        StoredList(List(version, files));
        foreach (var (path, data) in files) WriteBytes(WritableFile(path), data);
    }

    /// <summary>The writable list alone: the files it names are read from the package unless downloaded.</summary>
    void StoredList(RavoResConfig list)
    {
        // The entry is appended to the caller's own object, so a list should not be passed here
        // twice. Its md5 is a placeholder text, since a file cannot contain its own digest; it
        // also differs from the "self-" text that Release writes, so the list counts as changed.
        list.res_list.Add(new RavoItemConfig { index = list.res_list.Count, path = ListName, name = ListName, md5 = "self" });
        WriteBytes(WritableFile(ListName), RavoEncrypt.DESEncrypt(Bytes(JsonRecords.ToJson(list))));
    }

    /// <summary>
    /// Accepts the update and returns at either end, the start scene or the failure dialog
    /// (showType 3); callers must assert which of them they got.
    /// </summary>
    void AcceptAndWait(string what)
    {
        // Waiting for the start scene as well makes a wrongly skipped update fail on the next
        // check, with the logged errors in its message, instead of running into the wait's limit.
        RunUntil(() => DialogShown || Started, "the update prompt");
        Assert.True(DialogShown && _ui!.showType == 1, $"expected the update prompt, got {(Started ? "the start scene" : "dialog " + _ui!.showType)}: {string.Join(" | ", Errors)}");
        _sure!.OnClick.Invoke();
        RunUntil(() => Started || _ui!.showType == 3, what);
    }

    [Fact]
    public void A_list_that_does_not_name_its_own_file_replaces_the_stored_list_and_is_not_deleted()
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b)));
        Installed("1.0.1", ("a.ab", a), ("b.ab", b));
        // The stored 1.0.1 list names its own file and this release does not. A plain comparison
        // of the two would count the list file among those that went away and delete the list just
        // installed.
        var plain = Release("1.0.2", List("1.0.2", ("a.ab", a), ("b.ab", b2)), selfEntry: false, ("a.ab", a), ("b.ab", b2));
        Versions(OneRelease("1.0.2"));

        Open();
        AcceptAndWait("the start scene");
        Assert.True(Started, string.Join(" | ", Errors));
        // The stored list must decrypt to exactly the bytes the server published, not to a list
        // written anew.
        Assert.Equal(plain, RavoEncrypt.DESDecrypt(File.ReadAllBytes(WritableFile(ListName))));
        Assert.Equal("1.0.2", Tool.RavoUnits.PersistentList()?.version);
        Assert.Equal(b2, File.ReadAllBytes(WritableFile("b.ab")));
    }

    /// <summary>
    /// Each entry pairs a wording for the failure message with the action that spoils the list
    /// file. The folder case holds a subfolder, so removing it takes a recursive delete.
    /// </summary>
    public static TheoryData<string, Action<string>> MissingLists => new()
    {
        { "is empty", file => File.WriteAllBytes(file, []) },
        { "is a folder", file => { File.Delete(file); Directory.CreateDirectory(Path.Combine(file, "x")); } },
        { "is missing", File.Delete },
    };

    [Theory]
    [MemberData(nameof(MissingLists))]
    public void Downloaded_files_without_a_usable_list_are_removed_and_the_package_list_is_used(string what, Action<string> spoil)
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b)));
        // The package needs a real b.ab here, because GetAbPath is later expected to resolve to
        // it.
        WriteBytes(Path.Combine(Package, "Korat", "b.ab"), b);
        Installed("1.0.1", ("b.ab", b2));
        spoil(WritableFile(ListName));

        // Reading the list is what triggers the clean-up. Without a list nobody can tell which
        // version the downloaded b.ab has, and a writable copy would be preferred to the
        // package's.
        Assert.Null(Tool.RavoUnits.PersistentList());
        Assert.False(File.Exists(WritableFile("b.ab")), $"a list that {what} left b.ab to win over the package's");
        Assert.Single(Errors, e => e.StartsWith("The stored resource list", StringComparison.Ordinal));
        Assert.Equal(b, File.ReadAllBytes(ResLoad.ResourcesManager.GetAbPath("b.ab")));
        Assert.Equal("1.0.0", (Tool.RavoUnits.PersistentList() ?? Tool.RavoUnits.StreamList())?.version);
    }

    [Theory]
    // installed, the signed list's version (the version file always claims 1.0.9) → refused, started
    [InlineData("1.0.5", "1.0.3", true)]
    [InlineData("1.0.5", "1.0", true)]
    [InlineData("1.0.5", "1.0.5", false)]
    [InlineData("1.0.5", "1.0.5.0", false)]
    public void A_signed_list_not_newer_than_the_installed_set_installs_nothing(string installed, string listVersion, bool refused)
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b)));
        Installed(installed, ("b.ab", b2));
        var folder = Path.Combine(_server, "res", "1.0.9");
        // The folder and the version file say 1.0.9 while the list inside says listVersion, so a
        // check of the version file alone would let an old list through.
        Release("1.0.9", List(listVersion, ("a.ab", a), ("b.ab", b)), ("a.ab", a), ("b.ab", b));
        Versions(OneRelease("1.0.9"));

        Open();
        RunUntil(() => DialogShown || Started, "a decision");
        Assert.Equal(refused, DialogShown);
        if (refused)
        {
            Assert.Equal(3, _ui!.showType);
            Assert.Contains(Errors, e => e.Contains($"its resource list is version \"{listVersion}\", not newer than the installed {installed}"));
        }
        Assert.False(Directory.Exists(KoratPath.StagingRoot));
        Assert.Equal(b2, File.ReadAllBytes(WritableFile("b.ab")));
        Assert.Equal(installed, Tool.RavoUnits.PersistentList()?.version);
        // The release did offer a b.ab, so the unchanged installed copy comes from the decision
        // and not from a missing download.
        Assert.True(File.Exists(Path.Combine(folder, "b.ab")));
    }

    /// <summary>
    /// Both targets clash with what is installed: "lua" would be a file where a folder stands, and
    /// "x.ab/inner.ab" needs a folder where a file stands.
    /// </summary>
    [Theory]
    [InlineData("lua", "a folder in Korat holds lua/x.ab")]
    [InlineData("x.ab/inner.ab", "x.ab is a file")]
    public void A_target_the_install_cannot_write_refuses_the_whole_update_before_anything_is_downloaded(string target, string why)
    {
        var (a, b, c, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        Installed("1.0.1", ("lua/x.ab", a), ("x.ab", c), ("b.ab", b));
        // The clashing target is kept on the server under a flat name, such as x.ab_inner.ab. That
        // does no harm, because the refusal comes before any download.
        Release("1.0.2", List("1.0.2", ("lua/x.ab", a), ("x.ab", c), ("b.ab", b2), (target, a)), ("b.ab", b2), (target.Replace('/', '_'), a));
        Versions(OneRelease("1.0.2"));

        Open();
        AcceptAndWait("the failure dialog");
        Assert.Equal(3, _ui!.showType);
        Assert.Contains(Errors, e => e.StartsWith("Refused the update before downloading", StringComparison.Ordinal) && e.Contains($"\"{target}\""));
        Assert.False(Directory.Exists(KoratPath.StagingRoot), why);
        // b.ab could have been replaced without trouble, yet it stays old: one bad target refuses
        // the whole set.
        Assert.Equal(b, File.ReadAllBytes(WritableFile("b.ab")));
        Assert.Equal("1.0.1", Tool.RavoUnits.PersistentList()?.version);
        // This is the wording of a failed journal recovery; its absence shows that the install
        // never got as far as a journal.
        Assert.DoesNotContain(Errors, e => e.Contains("could not be finished"));
    }

    /// <summary>
    /// Commit returns null on success and otherwise the reason as text. In both calls the good b.ab
    /// comes first, so a Commit that moved files while checking would already have installed it;
    /// that it is still staged shows the checks run to the end first.
    /// </summary>
    [Fact]
    public void Commit_checks_every_target_before_it_writes_the_journal()
    {
        var (a, b, _, _, _) = SampleFiles();
        Installed("1.0.1", ("lua/x.ab", a));
        WriteBytes(Path.Combine(KoratPath.StagingRoot, "b.ab"), b);
        WriteBytes(Path.Combine(KoratPath.StagingRoot, "lua"), a);
        Assert.Contains("\"lua\" names a folder in Korat", KoratInstall.Commit(["b.ab", "lua"], []));
        Assert.Contains("\"c.ab\" is not staged", KoratInstall.Commit(["b.ab", "c.ab"], []));
        Assert.False(File.Exists(KoratPath.JournalFile));
        Assert.False(File.Exists(WritableFile("b.ab")));
        Assert.True(File.Exists(Path.Combine(KoratPath.StagingRoot, "b.ab")));
    }

    [Fact]
    public void A_journal_that_finds_the_disk_full_removes_the_staged_set_and_leaves_the_old_one()
    {
        var (a, b, _, _, _) = SampleFiles();
        Installed("1.0.1", ("b.ab", a));
        WriteBytes(Path.Combine(KoratPath.StagingRoot, "b.ab"), b);
        // The journal is first written under a temporary name. A link from that name to /dev/full,
        // a Linux device whose writes fail for lack of space, makes precisely this step fail.
        File.CreateSymbolicLink(KoratPath.JournalFile + ".tmp", "/dev/full");
        Assert.StartsWith("the disk is full, the downloaded files are removed", KoratInstall.Commit(["b.ab"], []));
        // The staged files go so that they do not keep the disk full; the installed b.ab was never
        // touched.
        Assert.False(Directory.Exists(KoratPath.StagingRoot));
        Assert.False(File.Exists(KoratPath.JournalFile));
        Assert.Equal(a, File.ReadAllBytes(WritableFile("b.ab")));
    }

    /// <summary>
    /// Three journals that no number of tries can complete: a move whose file exists nowhere, JSON
    /// cut off in the middle, and a line-based journal in which a line break inside a path split
    /// one move into two lines.
    /// </summary>
    public static TheoryData<string, string> UnfinishableJournals => new()
    {
        { "names a file that is neither staged nor installed", JsonJournal(["b.ab", "gone.ab", ListName], []) },
        { "does not read", "{ \"moves\": [ \"b.ab\"" },
        { "is an older player's journal with a broken line", "move b.ab\nmove lua\n/x.ab\n" },
    };

    [Theory]
    [MemberData(nameof(UnfinishableJournals))]
    public void A_journal_that_cannot_be_finished_is_set_aside_after_three_starts_and_the_package_is_used(string what, string journal)
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b)));
        Installed("1.0.1", ("b.ab", b2));
        File.WriteAllText(KoratPath.JournalFile, journal);
        for (int start = 1; start <= KoratInstall.MaxRecoveries; start++)
        {
            // NewStart stands for a new process: it allows recovery one more try, while further
            // reads within the same start must not use up another.
            KoratInstall.NewStart();
            var list = Tool.RavoUnits.PersistentList();
            Tool.RavoUnits.PersistentList(); // later reads of the same start count no further try
            if (start < KoratInstall.MaxRecoveries)
            {
                // Before the last try the journal must stay, since a passing cause may be gone at
                // the next start.
                Assert.True(File.Exists(KoratPath.JournalFile), $"start {start}: a journal that {what} went too early");
                Assert.Contains(Errors, e => e.Contains($"(try {start} of {KoratInstall.MaxRecoveries})"));
            }
            else Assert.Null(list);
        }
        Assert.False(File.Exists(KoratPath.JournalFile));
        // The journal is renamed, not deleted, so it no longer blocks a start but can still be
        // looked at. The Korat folder goes as a whole, because a half-moved set matches no list.
        Assert.True(File.Exists(KoratPath.JournalFile + ".failed"));
        Assert.False(Directory.Exists(Path.Combine(Writable, "Korat")));
        Assert.Single(Errors, e => e.StartsWith($"The update could not be finished after {KoratInstall.MaxRecoveries} starts", StringComparison.Ordinal));
        // One start later no journal and no writable list are left, so the package's 1.0.0 is the
        // version in use.
        KoratInstall.NewStart();
        Assert.Equal("1.0.0", (Tool.RavoUnits.PersistentList() ?? Tool.RavoUnits.StreamList())?.version);
    }

    /// <summary>
    /// Each action puts something of the wrong kind where the updater wants to write: a folder in
    /// place of a file or a file in place of a folder. The inner "x" keeps the folders from being
    /// empty, so a plain delete would not remove them.
    /// </summary>
    public static TheoryData<string, Action<HotFixTests>> Obstacles => new()
    {
        { "the journal is a folder", t => Directory.CreateDirectory(Path.Combine(KoratPath.JournalFile, "x")) },
        { "the staging folder is a file", t => t.WriteFileAt(KoratPath.StagingRoot) },
        { "a staged entry is a folder", t => Directory.CreateDirectory(Path.Combine(KoratPath.StagingRoot, "b.ab", "x")) },
        { "a staged list is a folder", t => Directory.CreateDirectory(Path.Combine(KoratPath.StagingRoot, ListName, "x")) },
        { "a partial download is a folder", t => Directory.CreateDirectory(Path.Combine(KoratPath.StagingRoot, "b.ab.download", "x")) },
    };

    void WriteFileAt(string file) => WriteBytes(file, Bytes("in the way"));

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void What_would_fail_every_install_is_repaired_and_the_update_goes_through(string what, Action<HotFixTests> obstruct)
    {
        var (a, b, _, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b)));
        // For the staged-list case the release leaves out its own entry, so the updater itself
        // writes the fetched list into staging and meets the folder there.
        Release("1.0.1", List("1.0.1", ("a.ab", a), ("b.ab", b2)), selfEntry: what != "a staged list is a folder", ("a.ab", a), ("b.ab", b2));
        Versions(OneRelease("1.0.1"));
        obstruct(this);

        Open();
        AcceptAndWait("the start scene");
        Assert.True(Started, $"{what}: {string.Join(" | ", Errors)}");
        Assert.Equal(b2, File.ReadAllBytes(WritableFile("b.ab")));
        Assert.Equal("1.0.1", Tool.RavoUnits.PersistentList()?.version);
    }

    /// <summary>
    /// 70,000,000,000 bytes exceed the configured limit for one file. 500,000,000,000,000 bytes are
    /// tried with that limit lifted, so the free disk space has to refuse them. A negative length
    /// is refused by itself.
    /// </summary>
    [Theory]
    [InlineData(70_000_000_000L, false, "over the limit of")]
    [InlineData(500_000_000_000_000L, true, "the disk has")]
    [InlineData(-1L, false, "has the length -1")]
    public void A_listed_length_the_disk_cannot_hold_is_refused_before_the_download(long length, bool noLimit, string reason)
    {
        var (a, b, _, _, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        var list = List("1.0.1", ("b.ab", b));
        // The length is changed before Release writes the list out. The real file has five bytes,
        // so the refusal can only come from the claimed number.
        list.res_list[0].length = length;
        Release("1.0.1", list, ("b.ab", b));
        Versions(OneRelease("1.0.1"));
        if (noLimit) HostOptions.Current = HostOptions.Current with { MaxDownloadFileBytes = long.MaxValue };
        Open();
        AcceptAndWait("the failure dialog");
        Assert.Equal(3, _ui!.showType);
        Assert.Contains(Errors, e => e.StartsWith("Refused the update before downloading", StringComparison.Ordinal) && e.Contains(reason));
        Assert.Contains("下载失败!!", Errors);
        Assert.False(Directory.Exists(KoratPath.StagingRoot));
    }

    /// <summary>
    /// A full disk is treated unlike other download errors: trying again cannot help, so the batch
    /// ends at the first error and gives its space back.
    /// </summary>
    [Fact]
    public void A_full_disk_stops_the_update_at_once_and_removes_what_it_staged()
    {
        var (a, b, c, b2, _) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a), ("b.ab", b)));
        Release("1.0.1", List("1.0.1", ("a.ab", a), ("b.ab", b2), ("c.ab", c)), ("a.ab", a), ("b.ab", b2), ("c.ab", c));
        Versions(OneRelease("1.0.1"));
        // Because this file matches the new list, it would normally be reused; the clean-up must
        // remove it together with the rest of the staging folder.
        WriteBytes(Path.Combine(KoratPath.StagingRoot, "c.ab"), c); // left by an earlier attempt
        // Every write to the partial download goes to a device that is always full.
        File.CreateSymbolicLink(Path.Combine(KoratPath.StagingRoot, "b.ab.download"), "/dev/full");

        Open();
        AcceptAndWait("the failure dialog");
        Assert.Equal(3, _ui!.showType);
        Assert.Contains("The disk is full: the update stops and the files it downloaded are removed", Errors);
        Assert.Single(Errors, e => e.StartsWith("==========下载错误========", StringComparison.Ordinal)); // not retried
        Assert.False(Directory.Exists(KoratPath.StagingRoot));
        // No list was stored, so the next start still runs on the package's set.
        Assert.False(File.Exists(WritableFile(ListName)));
    }

    [Fact]
    public void A_file_trickled_below_the_minimum_rate_fails_within_its_window()
    {
        var (a, _, _, _, d) = SampleFiles();
        PackageList(List("1.0.0", ("a.ab", a)));
        Release("1.0.1", List("1.0.1", ("a.ab", a), ("d.ab", d)), ("a.ab", a), ("d.ab", d));
        var folder = Path.Combine(_server, "res", "1.0.1");
        using var server = new RawHttpServer();
        server.Start(async x =>
        {
            // The client sends the path percent-encoded, so it is decoded before it names a file.
            var body = await File.ReadAllBytesAsync(Path.Combine(folder, Uri.UnescapeDataString(x.Path)));
            await x.Head("200 OK", $"Content-Length: {body.Length}");
            // Fast enough for the stall clock (a byte every 50 ms), far too slow for 1000 bytes/s.
            for (int i = 0; i < body.Length; i++)
            {
                await x.Stream.WriteAsync(body.AsMemory(i, 1), x.Stop);
                // Only d.ab is slowed down; other files go out without a pause, so the errors
                // counted below belong to d.ab.
                if (x.Path.EndsWith("d.ab", StringComparison.Ordinal)) await Task.Delay(50, x.Stop);
            }
        });
        Versions($$"""{ "versions": [ { "versionCode": "1.0.1", "updateType": 1, "url": "{{server.Url}}" } ] }""");
        // 1000 bytes/s over 0.4 s asks for 400 bytes in a window, while one byte every 50 ms
        // delivers about 8.
        HostOptions.Current = HostOptions.Current with { DownloadMinBytesPerSecond = 1000, DownloadRateWindowSeconds = 0.4f };
        Open();
        var started = DateTime.UtcNow;
        AcceptAndWait("the failure dialog");
        Assert.Equal(3, _ui!.showType);
        // Five attempts of about one window each; at 20 bytes/s the file alone would take 150 s.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(12));
        // Each attempt must end with this error; a stall or a digest mismatch would log another
        // text and spoil the count.
        Assert.Equal(DownResManager.MaxAttempts, Errors.Count(e => e.Contains("Request too slow: under 1000 bytes/s over 0.4 s")));
    }
}
