using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Scene files (".scene"): { "roots": [ node, ... ] }, each root a tree as in template files. References in a
/// scene file reach any node of the scene: their paths start with the root's name ("Canvas/Panel").
/// </summary>
public static class SceneFile
{
    /// <summary>Builds the roots of the file into <paramref name="scene"/>; every node exists before any wakes.</summary>
    public static void LoadInto(Scene scene, string path) => LoadJsonInto(scene, File.ReadAllText(path), path);

    public static void LoadJsonInto(Scene scene, string json, string source)
    {
        using var doc = TemplateFile.Parse(json, source);
        if (!doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{source}: a scene file needs a \"roots\" array");
        var holder = TemplateFile.ReadForest(roots, source);
        while (holder.ChildCount > 0)
        {
            var root = holder.GetChild(0);
            root.SetParent(null, false);
            root.MoveToScene(scene);
        }
        EngineObject.DestroyImmediate(holder);
    }

    public static string Save(Scene scene)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("roots");
            foreach (var root in scene.Roots) TemplateFile.WriteNode(w, root, null);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
