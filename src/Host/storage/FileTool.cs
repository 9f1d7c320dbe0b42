using System.Text;
using Engine;
using Tool;

/// <summary>The second set of file operations (kept beside <see cref="RavoFile"/> for the callers that use it).</summary>
[ScriptHidden]
public static class FileTool
{
    /// <summary>Cache of <see cref="FileAbsolutePath"/> results; it only grows.</summary>
    public static readonly Dictionary<string, string> poolPath = new();

    public static void fixedPath(ref string path) => path = RavoFile.FixedPath(path);

    public static string PathCombine(string path1, string path2) => RavoFile.PathCombine(path1, path2);
    public static string FileCombine(string path1, string path2) => RavoFile.FileCombine(path1, path2);
    public static string FileName(string file) => RavoFile.FileName(file);
    public static long FileLength(string file) => RavoFile.FileLength(file);
    public static DateTime FileLastWriteTime(string file) => RavoFile.FileLastWriteTime(file);
    public static string FileMD5(string file) => RavoFile.FileMD5(file);

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hex digits, built digit pair by digit pair.</summary>
    public static string StrMd5(string source)
    {
        var digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(source));
        var sb = new StringBuilder();
        foreach (var b in digest) sb.Append(Convert.ToString(b, 16).PadLeft(2, '0'));
        return sb.ToString().PadLeft(32, '0');
    }

    static string KoratFolder(string area) => area + "/" + HotFix.KoratPath.Folder;

    public static string? FilePersistentPath(string path)
    {
        var full = FileCombine(KoratFolder(Paths.Writable), path);
        return File.Exists(full) ? full : null;
    }

    public static string FileStreamPath(string path) => FileCombine(KoratFolder(Paths.Package), path);

    /// <summary>The writable copy if it exists, else the packaged one; cached per path for the process.</summary>
    public static string FileAbsolutePath(string path, bool isAsset = false)
    {
        if (poolPath.TryGetValue(path, out var cached)) return cached;
        var result = FilePersistentPath(path) ?? FileStreamPath(path);
        poolPath[path] = result;
        return result;
    }

    public static string? FileReadFormPersistent(string path) => RavoFile.FileReadFormPersistent(path);

    /// <summary>Text of a package file, always through a web request.</summary>
    public static string? FileReadFormStream(string path)
    {
        var bytes = RavoFile.ReadStream(path, direct: false);
        return bytes == null ? null : Utf8Text.Decode(bytes);
    }

    public static string? FileReadFormLoacl(string path)
    {
        try
        {
            var full = ScriptPaths.Check(RavoFile.FixedPath(path), ScriptPaths.Access.Read, "FileReadFormLoacl", Paths.AppData);
            return full != null && File.Exists(full) ? ScriptPaths.ReadBoundedText(full) : null;
        }
        catch (Exception e) { Log.Error("读取本地文件失败" + e); return null; }
    }

    public static string? GetTextFile(string path) =>
        Config.ConfigManager.IS_DEBUG ? FileReadFormLoacl(path) : FileReadFormStream(path);

    /// <summary>Deletes an existing file first; the parent folder must exist.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllBytes(path, bytes);
    }
}
