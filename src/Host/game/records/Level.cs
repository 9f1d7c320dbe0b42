using Engine;
namespace Config;

/// <summary>One row per player level, found by levelUp.</summary>
[ScriptHidden]
public class Level : ConfigBase
{
    public int levelUp { get; set; }
    public int exp { get; set; }
    public int constitution { get; set; }
    public int power { get; set; }
    public int freeControl { get; set; }
}
