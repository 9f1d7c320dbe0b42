namespace Ravo.Pack;

public sealed partial class ContentPacker
{
    /// <summary>
    /// Every file below the content folder, relative with "/", in ordinal order; hidden files and folders left out.
    /// A link is followed only while its real target stays inside the content folder (a linked folder of shared
    /// art is handy; a link to /etc/passwd would publish it), and a linked folder that contains itself is refused.
    /// Devices, pipes and sockets are refused: they are not content, and reading one may never end.
    /// </summary>
    List<string> ContentFiles()
    {
        var root = UnixFile.RealPath(_content) ?? throw new PackException($"{_options.Content}: the content folder does not exist");
        var list = new List<string>();
        Walk(root, "", root, [root], list);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    void Walk(string dir, string relDir, string root, List<string> open, List<string> list)
    {
        List<string?> entries;
        try { entries = Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{Shown(relDir)}: the folder cannot be read ({e.Message})");
        }
        entries.Sort(StringComparer.Ordinal);
        foreach (var name in entries)
        {
            if (name!.StartsWith('.')) continue;
            var rel = relDir.Length == 0 ? name : relDir + "/" + name;
            var path = Path.Combine(dir, name);
            var kind = UnixFile.KindOf(path);
            if (kind == UnixFile.Kind.Link)
            {
                var target = UnixFile.RealPath(path);
                if (target == null)
                    throw new PackException($"{Shown(rel)}: a link to {new FileInfo(path).LinkTarget}, which does not exist");
                if (!UnixFile.IsWithin(target, root))
                    throw new PackException($"{Shown(rel)}: a link to {target}, outside the content folder; only links that stay inside it are followed");
                path = target;
                kind = UnixFile.KindOf(target);
            }
            switch (kind)
            {
                case UnixFile.Kind.Folder:
                    if (open.Contains(path, StringComparer.Ordinal))
                        throw new PackException($"{Shown(rel)}: a link to {path}, a folder that contains the link itself");
                    open.Add(path);
                    Walk(path, rel, root, open, list);
                    open.RemoveAt(open.Count - 1);
                    break;
                case UnixFile.Kind.File:
                    _sources[rel] = path;
                    list.Add(rel);
                    break;
                case UnixFile.Kind.Missing:
                    break; // removed while the walk ran
                default:
                    throw new PackException($"{Shown(rel)}: not a regular file (a device, pipe or socket); the content folder holds files and folders only");
            }
        }
    }
}
