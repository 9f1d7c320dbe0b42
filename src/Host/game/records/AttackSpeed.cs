using Engine;
namespace Config;

/// <summary>One automatic attack-speed level; the id is the level.</summary>
[ScriptHidden]
public class AttackSpeed : ConfigBase
{
    public int levelSpeed { get; set; }
    public int getSpeed { get; set; }
    public int diamonds { get; set; }
}
