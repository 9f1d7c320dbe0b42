using Engine;
namespace Config;

/// <summary>A global constant; explain is a format string taking the constant.</summary>
[ScriptHidden]
public class Total : ConfigBase
{
    public int constant { get; set; }
    public string explain { get; set; } = "";
}
