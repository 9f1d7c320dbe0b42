/// <summary>The version file: which resource version is current and where its files are.</summary>
[Engine.ScriptHidden]
public class VersionConfig
{
    public string? qianggeng_url;
    public string? maxVersion;
    public bool open_ip_whitelist;
    public List<string> ip_whitelist = new();
    public List<VersionInfo> versions = new();
}
