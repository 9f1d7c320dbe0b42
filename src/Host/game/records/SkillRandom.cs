using Engine;
namespace Config;

/// <summary>A table row the game loads but does not read.</summary>
[ScriptHidden]
public class SkillRandom : ConfigBase
{
    public int skillId { get; set; }
}
