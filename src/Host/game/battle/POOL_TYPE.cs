using Engine;
namespace Pool;

/// <summary>The kinds of pooled battle visuals; a pool's key is the kind followed by the object name.</summary>
[ScriptHidden]
public static class POOL_TYPE
{
    public const string EFFECT_TYPE = "Effect";
    public const string MONSTER_TYPE = "Monster";
    public const string MAP_TYPE = "Map";
}
