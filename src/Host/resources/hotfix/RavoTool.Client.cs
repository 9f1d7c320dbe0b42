using System.Net;
using System.Net.Sockets;
using Engine;
using WebRequest = Engine.Net.WebRequest;
using Tool;

namespace HotFix;

public static partial class RavoTool
{
    /// <summary>What-is-my-IP service answering with the bare address. The player's setting: RAVO_PUBLIC_IP_URL.</summary>
    public static string PublicIpUrl { get; set; } = "https://api.ipify.org";

    /// <summary>Public resolver the local-address look-up "connects" to (no packet is sent). The player's setting: RAVO_DNS_ADDRESS.</summary>
    public static string DnsAddress { get; set; } = "8.8.8.8";

    /// <summary>Seconds the blocking public-address request may take before it counts as failed.</summary>
    public const float PublicIpTimeout = 5f;

    /// <summary>When the package list is newer, everything downloaded for an older one is deleted and true returned.</summary>
    public static bool CompareResVersion(RavoResConfig packResList, RavoResConfig sdcResList)
    {
        if (!CompareVersion(packResList.version ?? "", sdcResList.version ?? "")) return false;
        KoratInstall.DeleteKorat();
        KoratInstall.DiscardStaging();
        return true;
    }

    public static bool CompareIP(VersionConfig versionData)
    {
        if (!versionData.open_ip_whitelist) return false;
        return versionData.ip_whitelist?.Contains(GetClientIp()) == true;
    }

    public static string GetClientIp()
    {
        var ip = GetPublicIP();
        return ip.Length > 0 ? ip : GetLocalIP();
    }

    public static string GetPublicIP()
    {
        using var request = WebRequest.GetAndWait(PublicIpUrl, new Engine.Net.WebRequestOptions { TimeoutSeconds = PublicIpTimeout, MaxBytes = 64 * 1024 });
        if (request.Error.Length > 0)
        {
            Log.Error("无法获取外部IP地址： " + request.Error);
            return "";
        }
        var ip = request.Text.Replace("\r", "").Replace("\n", "");
        Log.Error("获取外部IP地址： " + ip);
        return ip;
    }

    public static string GetLocalIP()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(IPAddress.Parse(DnsAddress), 65530);
            return ((IPEndPoint)socket.LocalEndPoint!).Address.ToString();
        }
        catch (Exception e) when (e is SocketException or FormatException or InvalidOperationException)
        {
            Log.Error("获取异常" + e.Message);
            return "";
        }
    }
}
