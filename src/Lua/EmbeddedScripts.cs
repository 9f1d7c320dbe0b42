using System.Collections.Concurrent;
using System.Reflection;

namespace Ravo.Lua;

/// <summary>
/// The Lua the host itself is made of (the bootstrap, the sandbox, the watchdog's glue, pb's decoder, ...): .lua
/// files in the source tree, embedded in their assembly as "ravo/FILE" and loaded under the chunk name
/// "@ravo/FILE", so errors and tracebacks in them read "ravo/FILE:LINE" like any script's.
/// </summary>
public static class EmbeddedScripts
{
    /// <summary>What resource names and chunk names start with.</summary>
    public const string Prefix = "ravo/";

    // Read once per process: every new state loads several of them.
    static readonly ConcurrentDictionary<(Assembly, string), byte[]> s_cache = new();

    /// <summary>The chunk name of embedded file <paramref name="file"/> ("@ravo/FILE").</summary>
    public static string ChunkName(string file) => "@" + Prefix + file;

    /// <summary>The bytes of <paramref name="file"/> embedded in <paramref name="assembly"/>; a missing one is a build fault and throws.</summary>
    public static byte[] Read(Assembly assembly, string file)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(file);
        return s_cache.GetOrAdd((assembly, file), static key =>
        {
            using var s = key.Item1.GetManifestResourceStream(Prefix + key.Item2)
                ?? throw new InvalidOperationException($"the Lua file '{Prefix}{key.Item2}' is not embedded in {key.Item1.GetName().Name}");
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            return bytes;
        });
    }

    /// <summary><see cref="Read"/> as text.</summary>
    public static string Text(Assembly assembly, string file) => System.Text.Encoding.UTF8.GetString(Read(assembly, file));
}
