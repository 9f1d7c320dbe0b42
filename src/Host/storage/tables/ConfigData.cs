namespace Config;

/// <summary>One loaded table: records by id and in file order.</summary>
[Engine.ScriptHidden]
public sealed class ConfigData
{
    public readonly Dictionary<int, ConfigBase> configDict = new();
    public readonly List<ConfigBase> configList = new();
}
