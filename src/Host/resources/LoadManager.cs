using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Net;
using RavoUnits;

namespace Down;

/// <summary>
/// Fetches a text or a picture from a web address for the scripts without blocking: each call runs the engine's
/// web request in a routine on the persistent "LoadManager" node and calls back exactly once, on the main thread.
/// </summary>
[ScriptVisible]
public sealed class LoadManager : Behaviour
{
    static LoadManager? instance;

    public static LoadManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var node = new Node("LoadManager");
                node.KeepAcrossLoads();
                instance = node.AddComponent<LoadManager>();
            }
            return instance;
        }
    }

    /// <summary>GETs <paramref name="url"/>; calls back (true, body text) or (false, the error text). A nil callback still fetches.</summary>
    public void DownLoadUrl(string url, Callback<bool, string>? callBack) => StartRoutine(Fetch(url, false, callBack, null));

    /// <summary>GETs <paramref name="url"/> as a PNG or JPEG picture; calls back (true, texture) or (false, none).</summary>
    public void DownLoadUrlTexture(string url, Callback<bool, Texture?>? callBack) => StartRoutine(Fetch(url, true, null, callBack));

    IEnumerator Fetch(string url, bool picture, Callback<bool, string>? onText, Callback<bool, Texture?>? onTexture)
    {
        WebRequest? request = null;
        string error;
        try
        {
            // Web addresses only (a script's download must not read the machine's own files through file://), and a
            // capped body, counted after decompression.
            request = WebRequest.Get(url, WebRequestOptions.ForOutside(Ravo.HostOptions.Current.LoadTimeoutSeconds));
            error = "";
        }
        catch (ArgumentException e) { error = e.Message; }
        if (request != null)
        {
            yield return request;
            error = request.Error;
        }

        if (!picture)
        {
            if (onText != null) Deliver(url, () => onText(error.Length == 0, error.Length == 0 ? request!.Text : error));
        }
        else if (onTexture != null)
        {
            Texture? texture = null;
            if (error.Length == 0)
            {
                try { texture = Texture.Decode(request!.Bytes, url); }
                catch (Exception e) when (e is not OutOfMemoryException) { error = "not a picture: " + e.Message; }
            }
            if (error.Length > 0) Log.Warning($"LoadManager: {url}: {error}");
            Deliver(url, () => onTexture(texture != null, texture));
        }
        request?.Dispose();
    }

    // A failing callback is the script's error: logged, and the routine still ends cleanly.
    static void Deliver(string url, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, "LoadManager callback for " + url); }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
