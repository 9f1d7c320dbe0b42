/// <summary>The resource list: every downloadable file of a build.</summary>
[Engine.ScriptHidden]
public class RavoResConfig
{
    public string? version;
    public string? channel;
    public string? url;
    public string? res_url;
    public string? modify_time;
    public List<RavoItemConfig> res_list = new();
}
