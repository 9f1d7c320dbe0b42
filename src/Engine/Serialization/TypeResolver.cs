/*
 * Maps types to names with NameOf and back with Find, where the first loaded assembly that has the
 * name wins.
 */
using System.Collections.Concurrent;

namespace Engine.Serialization;

/// <summary>Finds component types by full C# name across the loaded assemblies.</summary>
internal static class TypeResolver
{
    /// <summary>
    /// Misses are kept as null, so a repeated unknown name skips the scan.
    /// </summary>
    static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static Type? Find(string fullName) => s_cache.GetOrAdd(fullName, static name =>
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t != null) return t;
        }
        return null;
    });

    public static string NameOf(Type t) => t.FullName ?? t.Name;
}
