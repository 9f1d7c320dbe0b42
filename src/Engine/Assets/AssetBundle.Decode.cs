/*
 * Turns the stored bytes of one bundle entry into a live asset. TypeOf lets Find match an entry's
 * kind to the requested type; LoadAsset then calls Decode and caches the result by entry index.
 * Sprites and materials may load a texture from the same bundle meanwhile, so decoding can
 * re-enter LoadAsset.
 */
using System.Text;
using Engine.Animation;
using Engine.Serialization;

namespace Engine.Assets;

public sealed partial class AssetBundle
{
    /// <summary>The asset type an entry kind loads as; null for kinds this build does not know.</summary>
    public static Type? TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.Template => typeof(Node),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => null,
    };

    /// <summary>
    /// A null result leaves the cache slot empty, so a failed entry is decoded, and its error
    /// logged, again on the next load.
    /// </summary>
    object? Decode(int index)
    {
        var e = _entries[index];
        // Parse has checked that each entry lies within the data, so the slice fits. Decoders that
        // take an array get a copy, not the bundle's own buffer.
        var bytes = _data.AsSpan(e.Offset, e.Length);
        string stem = Path.GetFileNameWithoutExtension(e.Name);
        string source = Name + ":" + e.Name;
        try
        {
            switch (e.Kind)
            {
                case AssetKind.Text: return new TextAsset(e.Name, bytes.ToArray());
                case AssetKind.Texture: return Texture.Decode(bytes.ToArray(), stem);
                case AssetKind.Sprite:
                    var s = AssetJson.ReadSprite(Utf8Text.Decode(bytes));
                    // Without a "texture" key the sprite's own entry name is used: sprite "a.png"
                    // loads texture "a.png". Asking for a Texture makes Find pass over the sprite
                    // entry, so this cannot recurse into itself. The throw ends in the catch
                    // below.
                    var texture = LoadAsset<Texture>(s.Texture ?? e.Name)
                        ?? throw new InvalidDataException($"its texture \"{s.Texture ?? e.Name}\" is not in the bundle");
                    return AssetJson.MakeSprite(texture, s, stem);
                case AssetKind.Material: return AssetJson.ReadMaterial(Utf8Text.Decode(bytes), stem, ResolveTexture);
                case AssetKind.AudioClip: return AudioClip.Load(bytes.ToArray(), stem);
                case AssetKind.Font: return Font.FromBytes(bytes.ToArray(), stem);
                case AssetKind.AnimationClip: return AssetJson.ReadFields<AnimationClip>(Utf8Text.Decode(bytes), source);
                case AssetKind.AnimatorController: return AssetJson.ReadFields<AnimatorController>(Utf8Text.Decode(bytes), source);
                case AssetKind.Template: return TemplateFile.Load(Utf8Text.Decode(bytes), source);
                case AssetKind.Manifest: return AssetBundleManifest.Parse(Utf8Text.Decode(bytes));
                // LoadAsset does not get here, as Find skips kinds that TypeOf maps to null.
                default: return null;
            }
        }
        catch (Exception ex) // image and font decoders throw plain exceptions; a bad entry must not break the caller
        {
            Log.Error($"Asset \"{e.Name}\" of bundle \"{Name}\" cannot be loaded: {ex.Message}");
            return null;
        }
    }

    // Asset references go through the installed resolver (the bundle system); a texture of this bundle is found by file name.
    Texture? ResolveTexture(string path) =>
        AssetReferences.Resolver?.Load(path, typeof(Texture)) as Texture ?? LoadAsset<Texture>(Path.GetFileName(path));
}
