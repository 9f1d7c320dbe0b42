using Engine;
namespace Config;

/// <summary>The base of every design-table record.</summary>
[ScriptHidden]
public class ConfigBase
{
    public int id { get; set; }
    public int weight { get; set; }
}
