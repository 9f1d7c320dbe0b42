/*
 * Reads, writes, copies, measures and hashes files, and joins paths with "/" separators. File
 * access is preceded by a Check call, whose null result ends the operation with a neutral value.
 * Persistent reads take relative paths from Paths.Writable and package reads from Paths.Package,
 * where ReadStream serves both public forms. Error handling differs by method: some log and return
 * 0, an empty string, null or the current time, while GetBytes, WriteBytes and WriteFile can
 * throw.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Net;
using static Tool.ScriptPaths;

namespace Tool;

/// <summary>
/// Static file and path operations of the host. Main thread; synchronous. Scripts call these, so every path goes
/// through <see cref="ScriptPaths"/> (a refusal is logged and gets the missing-file value) and reads stop at
/// <see cref="ScriptPaths.MaxReadBytes"/>.
/// </summary>
[ScriptVisible]
public static class RavoFile
{
    /// <summary>
    /// File.WriteAllText with Encoding.UTF8 would put a byte order mark in front; this instance
    /// does not. FileUtils writes its text with it too.
    /// </summary>
    internal static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string FixedPath(string path) => path.Replace('\\', '/');

    /// <summary>Never drops the first part: "a" + "b" and "a/" + "b" give "a/b"; "a" + "/b" gives "a//b".</summary>
    public static string PathCombine(string path1, string path2)
    {
        // Both parts are normalised first, so a trailing backslash counts as a separator and is
        // not doubled. An empty first part still gets the slash: "" and "b" give "/b".
        path1 = FixedPath(path1);
        path2 = FixedPath(path2);
        if (!path1.EndsWith('/')) path1 += "/";
        return path1 + path2;
    }

    /// <summary>The platform's combination (an absolute second part wins), with "/" separators.</summary>
    public static string FileCombine(string path1, string path2) => FixedPath(Path.Combine(path1, path2));

    public static string FileName(string file)
    {
        try { return Path.GetFileName(file); }
        catch (Exception e) { Log.Error("FileName: " + e.Message); return file; }
    }

    /// <summary>
    /// Zero stands for a refused path, a missing file and an empty file alike; a missing one is
    /// also logged, because Length throws for it.
    /// </summary>
    public static long FileLength(string file)
    {
        if (Check(file, Access.Read, "FileLength") is not { } full) return 0;
        try { return new FileInfo(full).Length; }
        catch (Exception e) { Log.Error("FileLength: " + e.Message); return 0; }
    }

    public static DateTime FileLastWriteTime(string file)
    {
        if (Check(file, Access.Read, "FileLastWriteTime") is not { } full) return Ravo.HostOptions.Current.LocalNow;
        file = full;
        try
        {
            // File.GetLastWriteTime does not throw for a missing file but returns a date in 1601.
            // Throwing here sends that case to the handler below, so the caller gets the current
            // local time instead.
            if (!File.Exists(file)) throw new FileNotFoundException($"Could not find file '{file}'.");
            return File.GetLastWriteTime(file);
        }
        catch (Exception e) { Log.Error("FileLastWriteTime: " + e.Message); return Ravo.HostOptions.Current.LocalNow; }
    }

    public static string FileMD5(string file)
    {
        if (Check(file, Access.Read, "FileMD5") is not { } full) return "";
        file = full;
        try
        {
            // The file is hashed as a stream and never held in memory whole, so the read limit
            // does not apply here.
            using var fs = File.OpenRead(file);
            return Hex(MD5.HashData(fs));
        }
        catch (Exception e) { Log.Error("FileMD5: " + e.Message); return ""; }
    }

    /// <summary>
    /// Hashes the UTF-8 bytes without a byte order mark, so the result equals FileMD5 of a file
    /// that WriteFile saved with the same text. A null string is logged and gives an empty result.
    /// </summary>
    public static string StringMD5(string str)
    {
        try { return Hex(MD5.HashData(Encoding.UTF8.GetBytes(str))); }
        catch (Exception e) { Log.Error("FileMD5: " + e.Message); return ""; }
    }

    internal static string Hex(byte[] digest)
    {
        var sb = new StringBuilder(digest.Length * 2);
        // "x2" keeps the leading zero, so 10 becomes "0a" and a 16-byte MD5 digest always gives 32
        // lowercase characters.
        foreach (var b in digest) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    /// <summary>Every file below the folder, at any depth, with "/" separators.</summary>
    public static List<string> Recursive(string path)
    {
        if (Check(path, Access.Read, "Recursive") is null) return new List<string>();
        if (!Directory.Exists(path))
        {
            Log.Warning(path + " 这个目录不存在，注意查看！");
            return new List<string>();
        }
        var list = new List<string>();
        // Entries begin with the path as it was passed in, and their order is the file system's,
        // so callers that need a fixed order must sort. A folder that cannot be read throws to the
        // caller.
        foreach (var f in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)) list.Add(FixedPath(f));
        return list;
    }

    /// <summary>
    /// Only an oversized file is turned into null by Bounded; other read errors reach the caller,
    /// unlike in the persistent reads below.
    /// </summary>
    public static byte[]? GetBytes(string fileName) =>
        Check(fileName, Access.Read, "GetBytes") is { } full && File.Exists(full) ? Game.FileUtils.Bounded(full, "GetBytes", f => ReadBounded(f)) : null;

    // Relative paths are taken in the writable folder, as they always were.
    public static string? FileReadFormPersistent(string path)
    {
        try
        {
            var full = Check(FixedPath(path), Access.Read, "FileReadFormPersistent", Paths.Writable);
            return full != null && File.Exists(full) ? ReadBoundedText(full) : null;
        }
        catch (Exception e) { Log.Error("读取writableDataPath下文件失败" + e); return null; }
    }

    /// <summary>
    /// Refused, missing, oversized and unreadable files all end as null. RavoUnits.PersistentList
    /// treats that null as an empty list and sets the stored list aside.
    /// </summary>
    public static byte[]? ReadFormPersistentByte(string path)
    {
        try
        {
            var full = Check(FixedPath(path), Access.Read, "ReadFormPersistentByte", Paths.Writable);
            return full != null && File.Exists(full) ? ReadBounded(full) : null;
        }
        catch (Exception e) { Log.Error("读取writableDataPath下文件失败" + e); return null; }
    }

    public static string? ReadStreamToString(string path)
    {
        // Null is passed on rather than decoded, so callers can tell a failed read from an empty
        // file.
        var bytes = ReadStream(path, direct: true);
        return bytes == null ? null : Utf8Text.Decode(bytes);
    }

    public static byte[]? ReadStreamToBytes(string path) => ReadStream(path, direct: true);

    /// <summary>
    /// A package read (relative paths are taken in the package folder): directly, or with <paramref name="direct"/>
    /// false through a blocking web request of its file address; either way no more than the read limit.
    /// </summary>
    internal static byte[]? ReadStream(string path, bool direct)
    {
        // An absolute path replaces the package folder in this combination, so the Check below has
        // to judge the combined result and not the argument.
        string full = FileCombine(Paths.Package, path);
        try
        {
            if (Check(full, Access.Read, "ReadStream") is not { } checkedFull) return null;
            if (direct) return ReadBounded(checkedFull);
            // Uri turns the path into an escaped file address, with a space as %20. It needs an
            // absolute path; a relative one throws and ends as null through the handler.
            var url = new Uri(checkedFull).AbsoluteUri;
            using var request = WebRequest.GetAndWait(url, new WebRequestOptions { MaxBytes = MaxReadBytes });
            // An empty error text is the sign of success; anything else is logged and gives null.
            if (request.Error.Length == 0) return request.Bytes;
            Log.Error("读取packageDataPath下文件失败" + request.Error + full);
            return null;
        }
        catch (Exception e)
        {
            Log.Error("读取packageDataPath下文件失败" + e);
            return null;
        }
    }

    /// <summary>
    /// False means only a refused path. An IOException is logged and thrown again, while other
    /// exceptions, such as denied access, pass through without a log line here.
    /// </summary>
    public static bool WriteBytes(string filePath, byte[] bytes)
    {
        if (Check(filePath, Access.Write, "WriteBytes") is not { } full) return false;
        filePath = full;
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(filePath, bytes);
            return true;
        }
        catch (IOException)
        {
            Log.Error("writeFIle fail. " + filePath);
            throw;
        }
    }

    /// <summary>
    /// Returns nothing, so a refused path shows only in the log, while a failed write throws.
    /// </summary>
    public static void WriteFile(string filePath, string content)
    {
        if (Check(filePath, Access.Write, "WriteFile") is not { } full) return;
        filePath = full;
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(filePath, content, Utf8NoBom);
    }

    public static void CopyFile(string sourceFile, string targetFile)
    {
        // Both paths are checked before the target's folder is created, so a refusal leaves the
        // disk unchanged.
        if (Check(sourceFile, Access.Read, "CopyFile") is not { } source || Check(targetFile, Access.Write, "CopyFile") is not { } target) return;
        (sourceFile, targetFile) = (source, target);
        try
        {
            // File.Copy does not create missing folders, so the parent must exist first. An
            // existing target is overwritten, and a failure is only logged, so callers that depend
            // on the copy must look for it themselves.
            var dir = Path.GetDirectoryName(targetFile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Copy(sourceFile, targetFile, true);
        }
        catch (Exception e) { Log.Error("CopyFile fail. " + e); }
    }
}
