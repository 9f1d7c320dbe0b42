using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// A shader by name. The program itself belongs to the backend, which compiles the built-in ones (see
/// <see cref="BuiltinShaders"/>) and draws anything else with its default. Property names map to small
/// process-wide ids (<see cref="PropertyToID"/>) so per-frame code never hashes strings.
/// </summary>
public sealed class Shader : IAsset
{
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<string> s_names = new();
    static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    static readonly object s_lock = new();

    Shader(string name, BlendMode blend)
    {
        Name = name;
        Blend = blend;
    }

    public string Name { get; }

    /// <summary>How materials made from this shader blend unless told otherwise (additive for the additive shader).</summary>
    public BlendMode Blend { get; }

    /// <summary>Whether both backends know this shader; others draw with the default.</summary>
    public bool IsBuiltin => BuiltinShaders.IsBuiltin(Name);

    /// <summary>The shader of that name (one object per name). Unknown names still give a shader: the backend draws it as the default.</summary>
    public static Shader Find(string name)
    {
        name ??= "";
        lock (s_lock)
        {
            if (!s_shaders.TryGetValue(name, out var s))
                s_shaders[name] = s = new Shader(name, name == BuiltinShaders.ParticlesAdditive ? BlendMode.Additive : BlendMode.Alpha);
            return s;
        }
    }

    /// <summary>The id of a property name; the same name always gives the same id in this process.</summary>
    public static int PropertyToID(string name)
    {
        name ??= "";
        lock (s_lock)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind a property id, or "" for an id never handed out.</summary>
    public static string PropertyName(int id)
    {
        lock (s_lock) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }

    public override string ToString() => $"Shader '{Name}'";
}
