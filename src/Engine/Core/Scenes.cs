namespace Engine;

/// <summary>
/// Loads scenes by name: a C# builder registered under the name, else "Scenes/NAME.scene" in the package folder.
/// Loading destroys every node that is not kept across loads, then builds the new scene; it happens at once,
/// on the main thread, and logs "Scene loaded: NAME".
/// </summary>
[ScriptVisible]
public static class Scenes
{
    static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    static Scene s_active = new("Untitled");
    static Scene s_persistent = new("KeepAcrossLoads", persistent: true);
    static readonly List<Scene> s_loaded = new() { s_active, s_persistent };

    public const string FileExtension = ".scene";

    /// <summary>The scene new root nodes go into.</summary>
    public static Scene Active => s_active;

    /// <summary>The pseudo-scene of nodes kept across loads.</summary>
    public static Scene Persistent => s_persistent;

    /// <summary>The active scene, then the persistent one: the order in which whole-world searches walk roots.</summary>
    public static IReadOnlyList<Scene> Loaded => s_loaded;

    /// <summary>Raised after a scene has been built and its nodes have woken.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Registers (or replaces) a builder that creates the scene's nodes in code.</summary>
    public static void Register(string name, Action<Scene> builder) => s_builders[name] = builder;

    /// <summary>Forgets a builder; a scene file of that name is found again.</summary>
    public static void Unregister(string name) => s_builders.Remove(name);

    public static string FilePath(string name) => Path.Combine(Paths.Package, "Scenes", name + FileExtension);

    public static bool Exists(string name) => s_builders.ContainsKey(name) || File.Exists(FilePath(name));

    static string? s_pending;

    /// <summary>
    /// Loads a scene; false (and an error line) when no builder or file has that name. Asked during a frame
    /// (from a callback, a click, a script), the load happens at the end of that frame, so the code that asked
    /// is never torn down under its own feet; outside a frame it happens at once.
    /// </summary>
    public static bool Load(string name)
    {
        s_builders.TryGetValue(name, out var builder);
        string file = FilePath(name);
        if (builder == null && !File.Exists(file))
        {
            Log.Error($"Scene '{name}' not found: no builder and no file {file}");
            return false;
        }
        if (GameLoop.Current is { InFrame: true })
        {
            s_pending = name;
            return true;
        }
        LoadNow(name, builder, file);
        return true;
    }

    /// <summary>Runs a load asked for during the frame; called by the loop at the end of the frame.</summary>
    internal static void RunPendingLoad()
    {
        var name = s_pending;
        if (name == null) return;
        s_pending = null;
        s_builders.TryGetValue(name, out var builder);
        LoadNow(name, builder, FilePath(name));
    }

    static void LoadNow(string name, Action<Scene>? builder, string file)
    {
        s_active.DestroyAll();
        s_active.IsLoaded = false;
        s_active = new Scene(name);
        s_loaded[0] = s_active;

        try
        {
            if (builder != null) builder(s_active);
            else Serialization.SceneFile.LoadInto(s_active, file);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' failed to build: {e.Message}", e.ToString());
        }

        Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(s_active);
    }

    /// <summary>Destroys every scene's nodes, persistent ones included, and starts over with an empty scene.</summary>
    internal static void Reset()
    {
        s_active.DestroyAll();
        s_persistent.DestroyAll();
        s_active.IsLoaded = false;
        s_active = new Scene("Untitled");
        s_persistent = new Scene("KeepAcrossLoads", persistent: true);
        s_loaded[0] = s_active;
        s_loaded[1] = s_persistent;
        s_pending = null;
        SceneLoaded = null;
    }

    internal static void ClearBuilders() => s_builders.Clear();
}
