using System.Collections;
using System.Security.Cryptography;
using Engine;
using Engine.Net;
using RavoUnits;
using Tool;

namespace HotFix;

/// <summary>
/// Downloads a batch of resource files into the writable "Korat" folder, up to <see cref="maxDown"/> + 1 at a time,
/// and the resource list itself last, so a batch cut short never leaves a list that names files not yet stored.
/// Lives on a node of the current scene and goes away with it.
/// </summary>
public sealed class DownResManager : Behaviour
{
    /// <summary>Failures in a row after which a file ends the batch instead of being retried again.</summary>
    public const int MaxAttempts = 5;

    /// <summary>Seconds one file may take; a stalled server must not hold the batch for ever.</summary>
    public const float DownloadTimeout = 60f;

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

    readonly Dictionary<RavoItemConfig, int> _failures = new();
    int _batch; // completions of an ended batch are ignored
    long _startTicks;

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
            listItem = null;
            curDown = 0;
            curProgress = 0;
            ReceivedBytes = 0;
            _startTicks = Environment.TickCount64;
            var listName = Tool.RavoUnits.ListFileName;
            foreach (var item in updateList)
            {
                if (item.path == listName) listItem = item;
                else itemQueue.Enqueue(item);
            }
            maxProgress = itemQueue.Count;
            callBack = downBack;
            starDown = true;
        }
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
            curProgress++;
            callBack?.Invoke(false, curProgress, maxProgress);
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
                    Finished();
                    return;
                }
                int failures = _failures.GetValueOrDefault(item) + 1;
                _failures[item] = failures;
                if (failures < MaxAttempts) FinishWithList();
                else callBack?.Invoke(false, -1, -1);
            });
            return;
        }
        // The server list does not name its own file: store the list that was fetched, as the file would be.
        if (listText == null || Store(Tool.RavoUnits.ListFileName, RavoEncrypt.DESEncrypt(listText)) == null) Finished();
        else callBack?.Invoke(false, -1, -1);
    }

    void Finished()
    {
        var seconds = (Environment.TickCount64 - _startTicks) / 1000.0;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Hot update: {maxProgress + (listItem != null ? 1 : 0)} files {ReceivedBytes} bytes in {seconds:F2} s from {rootUrl}"));
        callBack?.Invoke(true, maxProgress, maxProgress);
    }

    /// <summary>Fetches a text; <paramref name="callBack"/> gets (true, text) or (false, null).</summary>
    public void DownText(string url, Callback<bool, string?> callBack) => StartRoutine(DownTextRoutine(url, callBack));

    static IEnumerator DownTextRoutine(string url, Callback<bool, string?> callBack)
    {
        using var request = WebRequest.Get(url, DownloadTimeout);
        yield return request;
        if (request.Error.Length > 0)
        {
            Log.Error($"{url}: {request.Error}");
            callBack(false, null);
        }
        else callBack(true, request.Text);
    }

    /// <summary>Downloads one file to "Korat/" + its path, checked against its digest and written atomically.</summary>
    public void DownBytes(string url, RavoItemConfig item, Callback<bool> callBack) => StartRoutine(DownBytesRoutine(url, item, callBack));

    IEnumerator DownBytesRoutine(string url, RavoItemConfig item, Callback<bool> callBack)
    {
        var address = url + item.path;
        string? problem;
        using (var request = WebRequest.Get(address, DownloadTimeout))
        {
            yield return request;
            problem = request.Error.Length > 0 ? request.Error : Check(item, request.Bytes) ?? Store(item.path, request.Bytes);
            if (problem == null) ReceivedBytes += request.Bytes.Length;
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

    /// <summary>Null when the bytes are the ones the list names, else why not.</summary>
    string? Check(RavoItemConfig item, byte[] bytes)
    {
        if (item.path == Tool.RavoUnits.ListFileName && listText != null)
        {
            byte[] plain;
            try { plain = RavoEncrypt.DESDecrypt(bytes); }
            catch (CryptographicException) { return "the resource list does not decrypt"; }
            return plain.AsSpan().SequenceEqual(listText) ? null : "the resource list differs from the one checked";
        }
        if (string.IsNullOrEmpty(item.md5)) return "the list gives no md5 for it";
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        return string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase) ? null : $"md5 {md5} is not the listed {item.md5}";
    }

    /// <summary>Writes under a temporary name and renames, so a crash never leaves half a file under the real name.</summary>
    static string? Store(string? path, byte[] bytes)
    {
        var full = KoratPath.Resolve(path);
        if (full == null) return "refused path";
        var temp = full + ".download";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { }
            return e.Message;
        }
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}
