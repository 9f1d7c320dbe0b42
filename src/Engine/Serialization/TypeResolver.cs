using System.Collections.Concurrent;

namespace Engine.Serialization;

/// <summary>Finds component types by full C# name across the loaded assemblies.</summary>
internal static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);

    /// <summary>The type of that full name, or null. Only hits are cached: a miss may be a type whose assembly loads later.</summary>
    public static Type? Find(string fullName)
    {
        if (s_found.TryGetValue(fullName, out var cached)) return cached;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(fullName, throwOnError: false);
            if (t != null) return s_found.GetOrAdd(fullName, t);
        }
        return null;
    }

    public static string NameOf(Type t) => t.FullName ?? t.Name;
}
