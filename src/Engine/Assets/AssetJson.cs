using System.Numerics;
using System.Text.Json;
using Engine.Platform;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>The JSON side of assets, shared by loose files and bundle entries: sprite settings, materials, JSON-stored assets.</summary>
internal static class AssetJson
{
    static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Sprite settings ("border", "pivot", "pixelsPerUnit", optional "rect" and "texture"); missing keys keep the defaults.</summary>
    public sealed class SpriteSettings
    {
        public Vector4 Border;
        public Vector2 Pivot = new(0.5f, 0.5f);
        public float PixelsPerUnit = 100f;
        public Rect? Rect;
        public string? Texture;
    }

    public static SpriteSettings ReadSprite(string? json)
    {
        var s = new SpriteSettings();
        if (string.IsNullOrWhiteSpace(json)) return s;
        using var doc = JsonDocument.Parse(json, s_options);
        var root = doc.RootElement;
        if (root.TryGetProperty("border", out var b)) s.Border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
        if (root.TryGetProperty("pivot", out var p)) s.Pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
        if (root.TryGetProperty("pixelsPerUnit", out var u)) s.PixelsPerUnit = u.GetSingle();
        if (root.TryGetProperty("rect", out var r)) s.Rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
        if (root.TryGetProperty("texture", out var t)) s.Texture = t.GetString();
        return s;
    }

    public static Sprite MakeSprite(Texture texture, SpriteSettings s, string name) =>
        new(texture, s.Rect ?? new Rect(0, 0, texture.Width, texture.Height), s.Pivot, s.PixelsPerUnit, s.Border, name);

    /// <summary>
    /// A material: "shader", "blend", "texture" (the main texture's asset path), and optional "floats",
    /// "colors" ([r, g, b, a]) and "textures" (asset paths) by property name.
    /// </summary>
    public static Material ReadMaterial(string json, string name, Func<string, Texture?> texture)
    {
        using var doc = JsonDocument.Parse(json, s_options);
        var root = doc.RootElement;
        var m = new Material(root.TryGetProperty("shader", out var s) ? s.GetString() ?? Material.DefaultShaderName : Material.DefaultShaderName)
        {
            Name = name,
        };
        if (root.TryGetProperty("blend", out var bl) && Enum.TryParse<BlendMode>(bl.GetString(), out var mode)) m.Blend = mode;
        if (root.TryGetProperty("texture", out var tx) && tx.GetString() is { Length: > 0 } tp) m.MainTexture = texture(tp);
        if (root.TryGetProperty("floats", out var fl))
            foreach (var f in fl.EnumerateObject()) m.SetFloat(f.Name, f.Value.GetSingle());
        if (root.TryGetProperty("colors", out var cl))
            foreach (var c in cl.EnumerateObject())
                m.SetColor(c.Name, new Color(c.Value[0].GetSingle(), c.Value[1].GetSingle(), c.Value[2].GetSingle(),
                    c.Value.GetArrayLength() > 3 ? c.Value[3].GetSingle() : 1f));
        if (root.TryGetProperty("textures", out var ts))
            foreach (var t in ts.EnumerateObject())
                if (t.Value.GetString() is { Length: > 0 } path) m.SetTexture(t.Name, texture(path));
        return m;
    }

    /// <summary>Every asset path a material refers to (its "texture" and "textures").</summary>
    public static List<string> MaterialReferences(string json)
    {
        var list = new List<string>();
        using var doc = JsonDocument.Parse(json, s_options);
        var root = doc.RootElement;
        if (root.TryGetProperty("texture", out var tx) && tx.GetString() is { Length: > 0 } tp) list.Add(tp);
        if (root.TryGetProperty("textures", out var ts))
            foreach (var t in ts.EnumerateObject())
                if (t.Value.GetString() is { Length: > 0 } path) list.Add(path);
        return list;
    }

    /// <summary>
    /// An asset stored as the JSON of its fields (animation clips, animator controllers), read like a component
    /// of a template: unknown fields are reported and skipped, other assets are { "asset": path }.
    /// </summary>
    public static T ReadFields<T>(string json, string source) where T : new()
    {
        using var doc = TemplateFile.Parse(json, source);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: not a JSON object");
        var value = new T();
        var scratch = Node.CreateTemplate(""); // no node references can resolve here; the reader needs a root
        try { ValueCodec.ReadFields(doc.RootElement, value, scratch, source, 0, null); }
        finally { EngineObject.DestroyImmediate(scratch); }
        return value;
    }
}
