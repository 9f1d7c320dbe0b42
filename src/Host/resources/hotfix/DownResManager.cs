using System.Collections;
using System.Security.Cryptography;
using Engine;
using Engine.Net;
using RavoUnits;
using Tool;

namespace HotFix;

/// <summary>
/// Downloads a batch of resource files, up to <see cref="maxDown"/> + 1 at a time, into the staging folder, each
/// streamed to its file on a worker thread with its digest computed as it arrives and checked there, then the
/// resource list last; the whole set is then installed into the writable "Korat" folder in one commit
/// (<see cref="KoratInstall"/>), so a batch cut short, failed or killed leaves the old set as it was. Files staged
/// by an earlier attempt that still match are not fetched again. Lives on a node of the current scene and goes
/// away with it.
/// </summary>
[ScriptHidden]
public sealed class DownResManager : Behaviour
{
    /// <summary>Failures in a row after which a file ends the batch instead of being retried again.</summary>
    public const int MaxAttempts = 5;

    /// <summary>
    /// Overall seconds one file may take: a minute plus its length at 16 KB/s, so a large bundle on a slow link
    /// still finishes while a server trickling a byte now and then does not hold the batch for ever.
    /// </summary>
    public static float OverallSeconds(long length) => Math.Min(60f + Math.Max(0, length) / (16f * 1024), MaxOverallSeconds);

    // A time-out must fit the timer's range (about 24 days); lengths that long are refused before this anyway.
    const float MaxOverallSeconds = 20 * 24 * 3600f;

    // The download settings (see HostOptions), read when a batch or a file starts.
    static float StallSeconds => Ravo.HostOptions.Current.DownloadStallSeconds;
    static float MinBytesPerSecond => Ravo.HostOptions.Current.DownloadMinBytesPerSecond;
    static float RateWindowSeconds => Ravo.HostOptions.Current.DownloadRateWindowSeconds;
    static long MaxFileBytes => Ravo.HostOptions.Current.MaxDownloadFileBytes;

    /// <summary>Bytes a small document (update information, version file, resource list, signature) may have.</summary>
    public const long DocumentLimit = 8L << 20;

    static DownResManager? s_instance;

    public static DownResManager Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
                s_instance = new Node("DownResManager").AddComponent<DownResManager>();
            return s_instance;
        }
    }

    /// <summary>Files still to download; also the batch's lock.</summary>
    public readonly Queue<RavoItemConfig> itemQueue = new();
    public string rootUrl = "";
    public bool starDown;
    public int maxDown = 20;
    public int curDown;
    public int curProgress;
    public int maxProgress;
    public RavoItemConfig? listItem;
    public Callback<bool, int, int>? callBack;

    /// <summary>
    /// The plain text of the list being installed ("res_list_all.txt" as fetched). The stored list must decrypt to
    /// exactly these bytes (the list cannot hold its own digest), and it is written from them when the batch names
    /// no list file.
    /// </summary>
    public byte[]? listText;

    /// <summary>List paths the new set no longer has: deleted from "Korat" in the install, after the new list is in.</summary>
    public List<string> removals = new();

    readonly Dictionary<RavoItemConfig, int> _failures = new();
    readonly List<string> _staged = new();
    int _batch; // completions of an ended batch are ignored
    volatile bool _diskFull; // a download of this batch found the drive full
    long _startTicks; // on the options' clock

    /// <summary>Total bytes received by finished downloads of the current batch.</summary>
    public long ReceivedBytes { get; private set; }

    public void StartDown(string url, List<RavoItemConfig> updateList, Callback<bool, int, int> downBack)
    {
        lock (itemQueue)
        {
            _batch++;
            rootUrl = url;
            itemQueue.Clear();
            _failures.Clear();
            _staged.Clear();
            listItem = null;
            curDown = 0;
            curProgress = 0;
            ReceivedBytes = 0;
            _startTicks = Ravo.HostOptions.Current.Clock.GetTimestamp();
            _diskFull = false;
            callBack = downBack;
            if (Refusal(updateList) is { } refused)
            {
                Log.Error("Refused the update before downloading: " + refused);
                starDown = false;
                maxProgress = 0;
                downBack(false, -1, -1);
                return;
            }
            foreach (var item in updateList)
            {
                if (item.path == KoratPath.ListFileName) listItem = item;
                else itemQueue.Enqueue(item);
            }
            maxProgress = itemQueue.Count;
            starDown = true;
        }
    }

    /// <summary>
    /// Why the batch cannot be installed, known before the first byte: a length that is negative, over
    /// <see cref="Ravo.HostOptions.MaxDownloadFileBytes"/> or, added up, over the free disk space, or a target the install would refuse.
    /// </summary>
    static string? Refusal(List<RavoItemConfig> items)
    {
        // A staging folder that became a file would fail every download of every batch.
        if (File.Exists(KoratPath.StagingRoot)) KoratInstall.DiscardStaging();
        long needed = 0;
        foreach (var item in items)
        {
            if (item.length < 0) return $"\"{item.path}\" has the length {item.length}";
            if (item.length > MaxFileBytes) return $"\"{item.path}\" is listed with {item.length} bytes, over the limit of {MaxFileBytes} bytes";
            // What an earlier attempt staged is reused and needs no more room.
            if (KoratPath.Staged(item.path) is { } staged && File.Exists(staged)) continue;
            needed += item.length;
        }
        var free = DiskSpace.Free(Paths.Writable);
        if (free is { } room && needed > room) return $"it needs {needed} bytes and the disk has {room} free";
        var paths = new List<string>(items.Count + 1);
        foreach (var item in items) paths.Add(item.path ?? "");
        if (!paths.Contains(KoratPath.ListFileName)) paths.Add(KoratPath.ListFileName);
        return KoratInstall.Problem(paths, requireStaged: false);
    }

    protected override void Update()
    {
        lock (itemQueue)
        {
            // Every free slot is filled in the same frame: starting one download per frame would tie the speed of
            // an update of many small files to the frame rate.
            while (starDown)
            {
                if (itemQueue.Count == 0 && curDown == 0)
                {
                    starDown = false;
                    FinishWithList();
                }
                else if (itemQueue.Count > 0 && curDown <= maxDown)
                {
                    curDown++;
                    var item = itemQueue.Dequeue();
                    int batch = _batch;
                    DownBytes(rootUrl, item, ok => OnDownloaded(batch, item, ok));
                }
                else break;
            }
        }
    }

    void OnDownloaded(int batch, RavoItemConfig item, bool ok)
    {
        if (batch != _batch || !starDown) return;
        curDown--;
        if (ok)
        {
            _staged.Add(item.path!);
            curProgress++;
            callBack?.Invoke(false, curProgress, maxProgress);
            return;
        }
        if (_diskFull)
        {
            DiskFullStop();
            return;
        }
        int failures = _failures.GetValueOrDefault(item) + 1;
        _failures[item] = failures;
        if (failures < MaxAttempts)
        {
            itemQueue.Enqueue(item);
            return;
        }
        Log.Error($"{item.path} failed {failures} times in a row: the update stops");
        starDown = false;
        itemQueue.Clear();
        callBack?.Invoke(false, -1, -1);
    }

    // Retrying cannot help on a full drive, and what is staged is what fills it: it goes, so the game itself
    // still has room for its settings and logs.
    void DiskFullStop()
    {
        _batch++;
        starDown = false;
        itemQueue.Clear();
        KoratInstall.DiscardStaging();
        Log.Error("The disk is full: the update stops and the files it downloaded are removed");
        callBack?.Invoke(false, -1, -1);
    }

    void FinishWithList()
    {
        if (listItem != null)
        {
            // The list is retried like any file: one failed request must not throw the whole batch away.
            int batch = _batch;
            var item = listItem;
            DownBytes(rootUrl, item, ok =>
            {
                if (batch != _batch) return;
                if (ok)
                {
                    Install();
                    return;
                }
                if (_diskFull)
                {
                    DiskFullStop();
                    return;
                }
                int failures = _failures.GetValueOrDefault(item) + 1;
                _failures[item] = failures;
                if (failures < MaxAttempts) FinishWithList();
                else callBack?.Invoke(false, -1, -1);
            });
            return;
        }
        // The server list does not name its own file: stage the list that was fetched, as the file would be.
        if (listText == null)
        {
            Install();
            return;
        }
        int current = _batch;
        var encrypted = RavoEncrypt.DESEncrypt(listText);
        StartRoutine(OnWorker(() => Stage(KoratPath.ListFileName, encrypted), problem =>
        {
            if (current != _batch) return;
            if (problem == null) Install();
            else if (_diskFull) DiskFullStop();
            else
            {
                Log.Error("The resource list could not be staged: " + problem);
                callBack?.Invoke(false, -1, -1);
            }
        }));
    }

    /// <summary>
    /// The set is complete in the staging folder: install it into "Korat" in one commit, on a worker so the frame
    /// does not wait on the disk (the scene only shows progress meanwhile; nothing reads the list).
    /// </summary>
    void Install()
    {
        if (listItem != null || listText != null) _staged.Add(KoratPath.ListFileName); // the list moves last
        int batch = _batch;
        var staged = _staged.ToArray();
        var gone = removals.ToArray();
        StartRoutine(OnWorker(() => KoratInstall.Commit(staged, gone), problem =>
        {
            if (batch == _batch) Installed(problem);
        }));
    }

    void Installed(string? problem)
    {
        if (problem != null)
        {
            Log.Error("The update could not be installed: " + problem);
            callBack?.Invoke(false, -1, -1);
            return;
        }
        var seconds = Ravo.HostOptions.Current.Clock.GetElapsedTime(_startTicks).TotalSeconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Hot update: {maxProgress + (listItem != null ? 1 : 0)} files {ReceivedBytes} bytes in {seconds:F2} s from {rootUrl}"));
        callBack?.Invoke(true, maxProgress, maxProgress);
    }

    /// <summary>Fetches a small document (at most <see cref="DocumentLimit"/>); <paramref name="callBack"/> gets (true, text) or (false, null).</summary>
    public void DownText(string url, Callback<bool, string?> callBack) => StartRoutine(DownTextRoutine(url, callBack));

    static IEnumerator DownTextRoutine(string url, Callback<bool, string?> callBack)
    {
        using var request = WebRequest.Get(url, DocumentOptions);
        yield return request;
        if (request.Error.Length > 0)
        {
            Log.Error($"{url}: {request.Error}");
            callBack(false, null);
        }
        else callBack(true, request.Text);
    }

    /// <summary>The limits of a small document fetch.</summary>
    public static WebRequestOptions DocumentOptions => new()
    {
        TimeoutSeconds = HotFixUI.FetchTimeout, StallSeconds = StallSeconds, MaxBytes = DocumentLimit,
    };

    /// <summary>
    /// Downloads one file into the staging folder, checked against its digest (the list file: against the list
    /// that was fetched) and refused past its listed length.
    /// </summary>
    public void DownBytes(string url, RavoItemConfig item, Callback<bool> callBack) => StartRoutine(DownBytesRoutine(url, item, callBack));

    IEnumerator DownBytesRoutine(string url, RavoItemConfig item, Callback<bool> callBack)
    {
        var path = item.path ?? "";
        var address = url + KoratPath.UrlPath(path);
        var staged = KoratPath.Staged(path);
        bool isList = path == KoratPath.ListFileName && listText != null;
        string? problem = staged == null ? "refused path" : !isList && string.IsNullOrEmpty(item.md5) ? "the list gives no md5 for it" : null;

        if (problem == null && !isList)
        {
            // A folder where the file or its partial download goes would fail every attempt: it cannot be ours.
            foreach (var spot in new[] { staged!, staged + ".download" })
                if (Directory.Exists(spot))
                    try { Directory.Delete(spot, recursive: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Could not delete {spot}: {e.Message}"); }
            // Staged by an earlier attempt: checked on a worker, kept when it still is the listed file.
            bool reuse = false;
            if (File.Exists(staged))
                yield return OnWorker(() => Matches(staged!, item), ok => reuse = ok);
            if (reuse)
            {
                callBack(true);
                yield break;
            }
            using var request = WebRequest.Get(address, new WebRequestOptions
            {
                // The listed length is the most a file may have (an empty file's limit is one byte; its digest decides).
                SaveTo = staged, ExpectedMd5 = item.md5, MaxBytes = Math.Max(1, item.length),
                StallSeconds = StallSeconds, TimeoutSeconds = OverallSeconds(item.length),
                MinBytesPerSecond = MinBytesPerSecond, RateWindowSeconds = RateWindowSeconds,
            });
            yield return request;
            problem = request.Error.Length > 0 ? request.Error : null;
            if (request.DiskFull) _diskFull = true;
            if (problem == null) ReceivedBytes += request.Length;
        }
        else if (problem == null)
        {
            using var request = WebRequest.Get(address, new WebRequestOptions
            {
                MaxBytes = item.length > 0 ? item.length : DocumentLimit, StallSeconds = StallSeconds, TimeoutSeconds = OverallSeconds(item.length),
                MinBytesPerSecond = MinBytesPerSecond, RateWindowSeconds = RateWindowSeconds,
            });
            yield return request;
            problem = request.Error.Length > 0 ? request.Error : null;
            if (problem == null)
            {
                var bytes = request.Bytes;
                ReceivedBytes += bytes.Length;
                yield return OnWorker(() => CheckList(bytes) ?? Stage(path, bytes), p => problem = p);
            }
        }
        if (problem == null)
        {
            callBack(true);
            yield break;
        }
        yield return new WaitSeconds(0.1f);
        callBack(false);
        Log.Error("==========下载错误========" + address + " (" + problem + ")");
    }

    /// <summary>Runs <paramref name="work"/> on a worker and hands its result to <paramref name="done"/> in a later frame.</summary>
    static IEnumerator OnWorker<T>(Func<T> work, Action<T> done)
    {
        var task = Task.Run(work);
        while (!task.IsCompleted) yield return null;
        done(task.Result);
    }

    static bool Matches(string file, RavoItemConfig item)
    {
        try
        {
            using var stream = File.OpenRead(file);
            if (stream.Length != item.length) return false;
            return string.Equals(Convert.ToHexStringLower(MD5.HashData(stream)), item.md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Null when the list file decrypts to the list that was checked, else why not. Any thread.</summary>
    string? CheckList(byte[] bytes)
    {
        byte[] plain;
        try { plain = RavoEncrypt.DESDecrypt(bytes); }
        catch (CryptographicException) { return "the resource list does not decrypt"; }
        return plain.AsSpan().SequenceEqual(listText) ? null : "the resource list differs from the one checked";
    }

    /// <summary>Writes a staged file under a temporary name and renames it, so a stop never leaves half a file. Any thread.</summary>
    string? Stage(string path, byte[] bytes)
    {
        var full = KoratPath.Staged(path);
        if (full == null) return "refused path";
        var temp = full + ".download";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Directory.Exists(full)) Directory.Delete(full, recursive: true); // not ours: it would fail every attempt
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (DiskSpace.IsFull(e)) _diskFull = true;
            try { File.Delete(temp); } catch (IOException) { }
            return e.Message;
        }
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}
