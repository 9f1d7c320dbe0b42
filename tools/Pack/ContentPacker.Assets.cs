/*
 * Groups content files into one asset bundle plan per folder, checking the files as it goes and
 * filling each plan's writer. PlanAssetBundles drives the work: a first pass over the file list
 * creates the plans and has AddAsset store the bytes and collect references. Only when that pass
 * is over are references turned into bundle dependencies, because a reference may point at a
 * folder that comes later in the list. The cycle check runs last, on the finished dependency
 * lists. Files that are no assets are skipped with a note, while bad content stops the packer with
 * a PackException naming the path.
 */
using System.Text;
using System.Text.Json;
using Engine.Assets;
using ResLoad;

namespace Ravo.Pack;

public sealed partial class ContentPacker
{
    // One asset bundle being built: a content folder's assets.
    sealed class AssetBundlePlan(string resName, string folder)
    {
        public string ResName { get; } = resName;
        /// <summary>
        /// The folder that first claimed this resource name; a different folder arriving at the
        /// same name is refused by comparing with it.
        /// </summary>
        public string Folder { get; } = folder;
        public AssetBundleWriter Writer { get; } = new(resName);
        /// <summary>
        /// Counts source files, not writer entries: an image adds one here but two entries to the
        /// writer.
        /// </summary>
        public int Assets { get; set; }
        /// <summary>Asset name → its content path.</summary>
        public Dictionary<string, string> Names { get; } = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Content path of the referring file and the reference as written in it; duplicates are
        /// kept, and nothing is checked until ResolveReferences.
        /// </summary>
        public List<(string Source, string Ref)> Refs { get; } = new();
        /// <summary>
        /// Resource names of other bundles, distinct and in ordinal order; empty until
        /// ResolveReferences has run.
        /// </summary>
        public List<string> Dependencies { get; } = new();
    }

    /// <summary>
    /// Keys are matched by exact case, so they must be lower case; the caller lowers the extension
    /// before looking it up.
    /// </summary>
    static readonly Dictionary<string, AssetKind> s_kinds = new(StringComparer.Ordinal)
    {
        [".png"] = AssetKind.Texture, [".jpg"] = AssetKind.Texture, [".jpeg"] = AssetKind.Texture,
        [".mat"] = AssetKind.Material,
        [".wav"] = AssetKind.AudioClip, [".ogg"] = AssetKind.AudioClip, [".mp3"] = AssetKind.AudioClip, [".flac"] = AssetKind.AudioClip,
        [".ttf"] = AssetKind.Font, [".otf"] = AssetKind.Font, [".ttc"] = AssetKind.Font,
        [".anim"] = AssetKind.AnimationClip, [".controller"] = AssetKind.AnimatorController,
        [".tpl"] = AssetKind.Template,
        [".txt"] = AssetKind.Text, [".json"] = AssetKind.Text, [".bytes"] = AssetKind.Text, [".xml"] = AssetKind.Text,
        [".csv"] = AssetKind.Text, [".yaml"] = AssetKind.Text, [".yml"] = AssetKind.Text, [".pb"] = AssetKind.Text,
    };

    /// <summary>One bundle per folder of assets, in resource-name order, with dependencies from their asset references.</summary>
    List<AssetBundlePlan> PlanAssetBundles(List<string> files)
    {
        var plans = new SortedDictionary<string, AssetBundlePlan>(StringComparer.Ordinal);
        var sides = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            // The first path segment decides; reserved folders are passed over without a note.
            if (_reserved.Contains(rel.Split('/')[0])) continue;
            var ext = Path.GetExtension(rel).ToLowerInvariant();
            // Side files are not assets themselves: they are remembered here, packed along with
            // their image, and checked for an image after the loop.
            if (ext == ".sprite") { sides.Add(rel); continue; }
            int slash = rel.LastIndexOf('/');
            if (slash < 0) { Note($"skipped {rel}: assets live in folders"); continue; }
            if (!s_kinds.TryGetValue(ext, out var kind)) { Note($"skipped {rel}: not an asset kind"); continue; }

            var folder = rel[..slash];
            var resName = ResourcesManager.GetBundleResName(rel);
            // The loader takes such a name for a script bundle and would never find the asset in it.
            if (!resName.StartsWith(ResConfig.AB_ROOT, StringComparison.Ordinal))
                throw new PackException($"{Shown(folder)}: an asset folder may not be named like a script bundle (\"{resName}\"); rename it");
            if (!plans.TryGetValue(resName, out var plan)) plans[resName] = plan = new AssetBundlePlan(resName, folder);
            else if (plan.Folder != folder)
                throw new PackException($"{Shown(folder)} and {Shown(plan.Folder)}: both folders make the bundle \"{resName}\"; rename one");
            var name = ResourcesManager.GetAssetName(rel);
            if (plan.Names.TryGetValue(name, out var other))
                throw new PackException($"{Shown(rel)} and {Shown(other)}: two assets of bundle \"{resName}\" with one name (names ignore case)");
            plan.Names[name] = rel;
            AddAsset(plan, rel, name, kind, sides);
        }
        foreach (var side in sides)
            if (!HasImage(files, side)) throw new PackException($"{Shown(side)}: no image of the same name beside it");

        // The order matters: resolving needs the names of all plans, and the cycle check needs all
        // dependencies.
        var list = plans.Values.ToList();
        foreach (var plan in list) ResolveReferences(plan, plans);
        CheckCycles(plans);
        return list;
    }

    /// <summary>
    /// The binary search requires the list to be in ordinal order. For "ui/a.sprite" it looks for
    /// "ui/a.png", "ui/a.jpg" and "ui/a.jpeg".
    /// </summary>
    static bool HasImage(List<string> files, string side)
    {
        var stem = side[..^".sprite".Length];
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
            if (files.BinarySearch(stem + ext, StringComparer.Ordinal) >= 0) return true;
        return false;
    }

    /// <summary>
    /// Kinds without a case below, such as text and audio, are packed unchecked.
    /// </summary>
    void AddAsset(AssetBundlePlan plan, string rel, string name, AssetKind kind, HashSet<string> sides)
    {
        var bytes = Read(rel);
        plan.Assets++;
        switch (kind)
        {
            case AssetKind.Texture:
                // Decoded only as a check; the file's own bytes are what gets packed.
                try { Texture.Decode(bytes); }
                catch (Exception e) { throw new PackException($"{Shown(rel)}: not a readable image ({e.Message})"); } // the decoder throws plain exceptions
                var side = rel[..rel.LastIndexOf('.')] + ".sprite";
                // In an ordinal list "ui/a.png" precedes "ui/a.sprite", so the set may not hold
                // the side file yet; the lookup in _sources covers that.
                if (sides.Contains(side) || _sources.ContainsKey(side))
                {
                    // Cut as a sprite: the sprite comes first, so loading the name whatever its type gives the sprite.
                    var settings = Read(side);
                    using (ParseJson(side, settings)) { }
                    plan.Writer.Add(name, AssetKind.Sprite, settings);
                    plan.Writer.Add(name, AssetKind.Texture, bytes);
                }
                else
                {
                    plan.Writer.Add(name, AssetKind.Texture, bytes);
                    // Without a side file the texture goes first, so an untyped load gives the
                    // texture, and the sprite entry carries empty settings.
                    plan.Writer.Add(name, AssetKind.Sprite, "{}"u8.ToArray());
                }
                return;
            case AssetKind.Font:
                try { Font.FromBytes(bytes, name).Dispose(); }
                catch (FormatException e) { throw new PackException($"{Shown(rel)}: not a readable font ({e.Message})"); }
                break;
            case AssetKind.Material or AssetKind.Template or AssetKind.AnimationClip or AssetKind.AnimatorController:
                using (var doc = ParseJson(rel, bytes))
                {
                    // MaterialRefs looks up properties on the root, which throws on anything but
                    // an object.
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PackException($"{Shown(rel)}: not a JSON object");
                    var refs = new List<string>();
                    if (kind == AssetKind.Material) MaterialRefs(doc.RootElement, refs);
                    else AssetRefs(doc.RootElement, refs);
                    foreach (var r in refs) plan.Refs.Add((rel, r));
                }
                break;
        }
        plan.Writer.Add(name, kind, bytes);
    }

    /// <summary>Every { "asset": path } in a template or JSON asset.</summary>
    static void AssetRefs(JsonElement e, List<string> refs)
    {
        // Searches at any depth: {"icon":{"asset":"ui/a"},"items":[{"asset":"ui/b"}]} gives "ui/a"
        // and "ui/b". An "asset" whose value is not a string is searched like any other property.
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) refs.Add(p.Value.GetString()!);
                else AssetRefs(p.Value, refs);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) AssetRefs(x, refs);
    }

    /// <summary>
    /// Reads "texture" and the direct values of "textures"; empty strings and values of other types
    /// add no reference.
    /// </summary>
    static void MaterialRefs(JsonElement root, List<string> refs)
    {
        if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } tp) refs.Add(tp);
        if (root.TryGetProperty("textures", out var ts) && ts.ValueKind == JsonValueKind.Object)
            foreach (var p in ts.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } path) refs.Add(path);
    }

    /// <summary>
    /// Checks a reference and names the bundle it needs: one of the packed assets (the bundle, unless it is the
    /// referrer's own), or a built-in resource (none). Anything else stops the packer.
    /// </summary>
    string? Resolve(string source, string reference, IDictionary<string, AssetBundlePlan> plans)
    {
        if (Engine.RelativePath.Problem(reference) != null)
            throw new PackException($"{Shown(source)}: the asset reference \"{reference}\" must be a path inside the content folder ({Engine.RelativePath.Problem(reference)})");
        var bundle = ResourcesManager.GetBundleResName(reference);
        // A packed asset wins over a built-in one. A bundle that exists but lacks the name falls
        // through to the built-in lookup.
        if (plans.TryGetValue(bundle, out var plan) && plan.Names.ContainsKey(ResourcesManager.GetAssetName(reference))) return bundle;
        if (IsBuiltIn(reference)) return null;
        throw new PackException($"{Shown(source)}: the asset \"{reference}\" it refers to is neither in the content nor a built-in resource");
    }

    /// <summary>
    /// References carry no extension: "fonts/main" matches "main.ttf" there. The pattern also lets
    /// "main.old.ttf" through, which the name comparison rejects. The folder is tested first
    /// because enumerating a missing one throws.
    /// </summary>
    bool IsBuiltIn(string path)
    {
        var full = Path.Combine(_content, ResourcesFolder, path);
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        return Directory.Exists(dir) && Directory.EnumerateFiles(dir, name + ".*").Any(f => Path.GetFileNameWithoutExtension(f) == name);
    }

    void ResolveReferences(AssetBundlePlan plan, IDictionary<string, AssetBundlePlan> plans)
    {
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        // References into the plan's own bundle are still resolved, so a broken one stops the
        // packer, but they add no dependency.
        foreach (var (source, reference) in plan.Refs)
            if (Resolve(source, reference, plans) is string bundle && bundle != plan.ResName) deps.Add(bundle);
        plan.Dependencies.AddRange(deps);
    }

    // A circle of dependencies would make the loader recurse for ever: refuse it, naming the circle.
    static void CheckCycles(IDictionary<string, AssetBundlePlan> plans)
    {
        // A name that is absent reads as 0, not visited yet.
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        void Visit(string name)
        {
            state[name] = 1;
            path.Add(name);
            // The index cannot miss, since Resolve returns only names that are keys of the plans.
            foreach (var d in plans[name].Dependencies)
            {
                if (state.GetValueOrDefault(d) == 1)
                {
                    // With a → b → c on the path and c needing b, the part from b onward is kept
                    // and b appended: b → c → b.
                    var circle = path.Skip(path.IndexOf(d)).Append(d);
                    throw new PackException($"bundles depend on each other in a circle: {string.Join(" → ", circle)}; move the shared assets into a folder of their own");
                }
                // A finished bundle is not entered again: everything reachable from it has been
                // walked without finding a circle.
                if (state.GetValueOrDefault(d) == 0) Visit(d);
            }
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
        // Starts from each unvisited bundle, as one walk reaches only what its start depends on.
        foreach (var name in plans.Keys)
            if (state.GetValueOrDefault(name) == 0) Visit(name);
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
