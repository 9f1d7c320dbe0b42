using System.Reflection;

namespace Ravo;

/// <summary>Values fixed when the build is made (MSBuild properties RavoBuildMode, RavoDesKey, RavoDesIv, RavoAesKey, RavoUpdateKey).</summary>
internal static class BuildSettings
{
    public static string Get(string key, string fallback)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value;
        return fallback;
    }
}
