using Engine;

namespace Ravo;

/// <summary>What a player does once before loading its first scene so that scene files can name host components.</summary>
[ScriptHidden]
public static class HostSetup
{
    /// <summary>
    /// Hands <paramref name="options"/> to the host (null keeps <see cref="HostOptions.Current"/>), then makes host
    /// types and bundle assets reachable from scene files. Main thread, before the first scene loads.
    /// </summary>
    public static void Install(HostOptions? options = null)
    {
        if (options != null) HostOptions.Current = options;
        // Scene files name host types by full name; the type finder only sees loaded assemblies.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(RegisterCrl).TypeHandle);
        // Template and scene references find bundle assets and built-in resources before loose files.
        ResLoad.BundleAssetResolver.Install();
        Log.Info($"Build mode: {Config.ConfigManager.BuildMode}");
        if (!HotFix.UpdateSignature.IsRequired)
            Log.Info("Updates are not verified: this build has no update key (RavoUpdateKey)");
    }
}
