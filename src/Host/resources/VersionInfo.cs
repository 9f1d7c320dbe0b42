/// <summary>One release entry of the version file.</summary>
[Engine.ScriptHidden]
public class VersionInfo
{
    public string? versionCode;
    /// <summary>1 or 11: resource update; 2 or 12: package unusable; other positive: start; 0 or less: never considered.</summary>
    public int updateType;
    public string? url;
    public string? description;
}
