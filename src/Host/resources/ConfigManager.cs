using Ravo;

namespace Config;

/// <summary>
/// The mode flags: three fixed when the build is made (MSBuild property RavoBuildMode = Release, Debug or Test;
/// Release by default) and the switches of "ModeConfig", read once on first use.
/// </summary>
[Engine.ScriptVisible]
public sealed partial class ConfigManager : ConfigModeFlags
{
    static ConfigManager? s_instance;
    public static readonly string BuildModeAsBuilt = BuildSettings.Get("RavoBuildMode", "Release");
    static string s_buildMode = BuildModeAsBuilt;

    public static ConfigManager Instance => s_instance ??= new ConfigManager();

    readonly ModeConfig _mode;

    ConfigManager()
    {
        _mode = JsonRecords.FromJson<ModeConfig>(BuiltinText.Require("ModeConfig"));
        IS_CHINESE = _mode.resChinese;
    }

    public static new bool IS_DEBUG => s_buildMode == "Debug";
    public static new bool IS_TEST => s_buildMode == "Test";
    public static new bool IS_RELEASE => s_buildMode == "Release";

    /// <summary>From "ModeConfig"; scripts may change it for the rest of the process.</summary>
    public bool IS_CHINESE { get; set; }
    public bool IS_PASS => _mode.openPass;
    public bool OPEN_GUIDE => _mode.openGuide;
    public bool OPEN_GUIDE_BTNPATH => _mode.openPath;
    public bool OPEN_IS_PACK => _mode.openPack;

    /// <summary>The build mode as built ("Release", "Debug" or "Test").</summary>
    public static string BuildMode => s_buildMode;

    /// <summary>Tests run one build in several modes.</summary>
    internal static void SetBuildModeForTests(string mode) => s_buildMode = mode;

    /// <summary>Back to the built mode, with no mode settings and no tables loaded.</summary>
    internal static void Reset()
    {
        s_instance = null;
        s_buildMode = BuildModeAsBuilt;
        ResetTables();
    }
}
