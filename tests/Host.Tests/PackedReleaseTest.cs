using Ravo.Testing;
using Config;
using Engine;
using Pool;
using Ravo.Pack;
using ResLoad;
using RavoUnits;

namespace Ravo.Tests;

/// <summary>
/// A host test on the content folder packed as a release is, run headless without drawing on a fixed 0.02 s
/// step. The game's statics are reset before and after, since the packed game fills them as it runs.
/// </summary>
public abstract class PackedReleaseTest : HostTest
{
    readonly bool _releaseBuild;
    readonly bool _clearEvents;

    /// <param name="releaseBuild">Run as a release build (no loose scripts), not as the tests were built.</param>
    /// <param name="clearEvents">Drop every engine event listener first and after.</param>
    /// <param name="beforeInstall">Settings of the subclass's own, applied after the resets and before the host is installed.</param>
    protected PackedReleaseTest(bool releaseBuild, bool clearEvents, Action? beforeInstall = null) : base(frameTime: 0.02)
    {
        _releaseBuild = releaseBuild;
        _clearEvents = clearEvents;
        var release = Path.Combine(Root, "release");
        ContentPacker.Run(PackOptions.Parse(["--content", TestRepository.Content, "--out", release, "--version", "1.0.0", "--quiet"]), new StringWriter());
        if (releaseBuild)
        {
            ConfigManager.SetBuildModeForTests("Release");
            ConfigManager.Reset();
            ChannelManager.Reset();
            RavoLuaManager.Reset();
            StartProgress.Reset();
        }
        ConfigManager.ConfigDatas.Clear();
        Tool.RavoUnits.ClearRestList();
        PlayerManager.Reset();
        ActSpeed.Reset();
        MapManager.Reset();
        PoolManager.Reset();
        TestWorld.UnloadSettings();
        if (clearEvents) ClearEvents();
        Paths.Package = Path.Combine(release, "package");
        if (releaseBuild) Paths.AppData = Path.Combine(Root, "no-loose-scripts");
        beforeInstall?.Invoke();
        HostSetup.Install();
        Backend.Rasterize = false; // thousands of frames of software drawing would only slow the tests
    }

    static void ClearEvents()
    {
        foreach (var key in Enum.GetValues<EVENT_KEY>()) EventController.RemoveEvent(key);
    }

    public override void Dispose()
    {
        if (_releaseBuild) RavoLuaManager.Reset();
        PoolManager.Reset();
        ResourcesManager.Reset();
        Tool.RavoUnits.ClearRestList();
        ConfigManager.ConfigDatas.Clear();
        if (_clearEvents) ClearEvents();
        if (_releaseBuild)
        {
            ConfigManager.SetBuildModeForTests(ConfigManager.BuildModeAsBuilt);
            ConfigManager.Reset();
            ChannelManager.Reset();
        }
        base.Dispose();
    }
}
