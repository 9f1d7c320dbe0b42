namespace Config;

/// <summary>The base of every design-table record.</summary>
[Engine.ScriptHidden]
public class ConfigBase
{
    public int id { get; set; }
    public int weight { get; set; }
}
