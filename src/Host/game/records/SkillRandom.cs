namespace Config;

/// <summary>A table row the game loads but does not read.</summary>
public class SkillRandom : ConfigBase
{
    public int skillId { get; set; }
}
