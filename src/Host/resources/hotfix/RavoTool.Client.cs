using System.Net;
using System.Net.Sockets;
using Engine;
using WebRequest = Engine.Net.WebRequest;
using Tool;

namespace HotFix;

public static partial class RavoTool
{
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
        using var request = WebRequest.GetAndWait(Ravo.HostOptions.Current.PublicIpUrl, new Engine.Net.WebRequestOptions { TimeoutSeconds = PublicIpTimeout, MaxBytes = 64 * 1024 });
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
            socket.Connect(IPAddress.Parse(Ravo.HostOptions.Current.DnsAddress), 65530);
            return ((IPEndPoint)socket.LocalEndPoint!).Address.ToString();
        }
        catch (Exception e) when (e is SocketException or FormatException or InvalidOperationException)
        {
            Log.Error("获取异常" + e.Message);
            return "";
        }
    }
}
