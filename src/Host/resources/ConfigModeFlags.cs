namespace Config;

/// <summary>
/// The three build-mode flags as instance members, so that scripts read them through <c>ConfigManager.Instance</c> as
/// well as on the class. In C# the static flags of <see cref="ConfigManager"/> hide these.
/// </summary>
[Engine.ScriptHidden]
public abstract class ConfigModeFlags
{
    public bool IS_DEBUG => ConfigManager.IS_DEBUG;
    public bool IS_TEST => ConfigManager.IS_TEST;
    public bool IS_RELEASE => ConfigManager.IS_RELEASE;
}
