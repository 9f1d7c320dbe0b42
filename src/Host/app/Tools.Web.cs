using System.Text.RegularExpressions;
using Engine;
using Engine.Net;

public static partial class Tools
{
    /// <summary>Seconds the public-address look-up may hold the frame.</summary>
    public const float ExternalIpTimeout = 2f;

    static readonly Regex s_ipv4 = new(@"(?<![\d.])(?:(?:25[0-5]|2[0-4]\d|1\d\d|[1-9]?\d)\.){3}(?:25[0-5]|2[0-4]\d|1\d\d|[1-9]?\d)(?![\d.])",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// The client's public IPv4 address from the hot update's what-is-my-IP page (Ravo.HostOptions.Current.PublicIpUrl,
    /// setting RAVO_PUBLIC_IP_URL): the first dotted address in its answer, or "" when there is none or the request
    /// fails (logged). Blocks for at most <see cref="ExternalIpTimeout"/> seconds.
    /// </summary>
    public static string GetExternalIp()
    {
        var url = Ravo.HostOptions.Current.PublicIpUrl;
        try
        {
            using var request = WebRequest.GetAndWait(url, new WebRequestOptions { TimeoutSeconds = ExternalIpTimeout, MaxBytes = 64 * 1024, HttpOnly = true });
            if (request.Error.Length > 0)
            {
                Log.Error($"GetExternalIp: {url}: {request.Error}");
                return "";
            }
            return FirstIpv4(request.Text);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"GetExternalIp: {url}: {e.Message}");
            return "";
        }
    }

    internal static string FirstIpv4(string text) => s_ipv4.Match(text ?? "") is { Success: true } m ? m.Value : "";
}
