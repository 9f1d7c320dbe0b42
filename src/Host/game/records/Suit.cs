using Engine;
namespace Config;

/// <summary>A table row the game loads but does not read.</summary>
[ScriptHidden]
public class Suit : ConfigBase
{
    public int activation { get; set; }
    public string suitName { get; set; } = "";
    public string suitDesc { get; set; } = "";
    public int buff1 { get; set; }
    public int buff1Val { get; set; }
    public int buff2 { get; set; }
    public int buff2Val { get; set; }
}
