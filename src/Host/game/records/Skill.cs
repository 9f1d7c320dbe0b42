/*
 * Carries one skill row as settable properties, with no logic linking them. Text columns start as
 * empty strings and numbers at 0, so an unset number cannot be told from a stored 0.
 */
using Engine;
namespace Config;

/// <summary>A table row the game loads but does not read.</summary>
[ScriptHidden]
public class Skill : ConfigBase
{
    public int skillSubType { get; set; }
    public string skillEffect { get; set; } = "";
    public string skillName { get; set; } = "";
    public int skillType { get; set; }
    public int vocationType { get; set; }
    public int level { get; set; }
    public int success { get; set; }
    public int diamonds { get; set; }
    public string describe { get; set; } = "";
    public int probability { get; set; }
    public int hurtPro { get; set; }
    public int buff { get; set; }
    public int passiveType { get; set; }
    public int passiveVal { get; set; }
    public int mastery { get; set; }
}
