/*
 * Carries out text and byte reads, writes, deletes, folder copies and backup saves for scripts,
 * and sets the clipboard. A path is first handed to Check, and the full path it returns replaces
 * the argument from then on. The plain reads run through Read, which also requires the file to
 * exist, and then Bounded, which turns the size-limit exception into null. Byte writes are passed
 * on to RavoFile, which in turn borrows Bounded for its own reads. The only state kept is the
 * instance behind getInstance, which holds no data.
 */
using System.Text;
using Engine;
using RavoGame;
using Tool;
using static Tool.ScriptPaths;

namespace Game;

/// <summary>
/// File operations for the scripts. Main thread. Every path goes through <see cref="ScriptPaths"/>: a refused one
/// is logged and gets the value a missing file gets (false, null, nothing done); reads stop at
/// <see cref="ScriptPaths.MaxReadBytes"/>.
/// </summary>
[ScriptVisible]
public sealed class FileUtils
{
    static FileUtils? s_instance;

    /// <summary>
    /// Creates the object on the first call and returns the same one until Reset, after which the
    /// next call makes a new one. There is no lock, so it relies on the main-thread rule.
    /// </summary>
    public static FileUtils getInstance() => s_instance ??= new FileUtils();

    internal static void Reset() => s_instance = null;

    public static bool writeString(string filepath, string data) => writeFileWithCode(filepath, data, null);

    /// <summary>
    /// False means only that the path was refused; a failed write is logged and thrown again, so
    /// callers have both outcomes to handle. Existing content is replaced, and a null encoding
    /// selects UTF-8 without a byte order mark.
    /// </summary>
    public static bool writeFileWithCode(string filepath, string data, Encoding? code)
    {
        if (Check(filepath, Access.Write, "writeFileWithCode") is not { } full) return false;
        filepath = full;
        try
        {
            // The parent is null for a root path, and CreateDirectory throws on null or empty,
            // hence the guard. An existing folder needs no test because CreateDirectory accepts
            // it.
            var dir = Path.GetDirectoryName(filepath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(filepath, data, code ?? Tool.RavoFile.Utf8NoBom);
            return true;
        }
        catch (Exception)
        {
            Log.Error("writeFIle fail. " + filepath);
            throw;
        }
    }

    public static string? getString(string fileName) =>
        Read(fileName, "getString") is { } full ? Bounded(full, "getString", f => ReadBoundedText(f)) : null;

    public static byte[]? getBytes(string fileName) =>
        Read(fileName, "getBytes") is { } full ? Bounded(full, "getBytes", f => ReadBounded(f)) : null;

    public static bool isFileExist(string filePath) => Check(filePath, Access.Read, "isFileExist") is { } full && File.Exists(full);

    public static bool isDirectoryExist(string dir) => Check(dir, Access.Read, "isDirectoryExist") is { } full && Directory.Exists(full);

    public static bool removeFile(string file)
    {
        // File.Delete is silent about a missing file, so this test is what makes true mean that a
        // file was removed. A folder path also gets false.
        if (Check(file, Access.Delete, "removeFile") is not { } full || !File.Exists(full)) return false;
        File.Delete(full);
        return true;
    }

    static string? Read(string fileName, string caller) => Check(fileName, Access.Read, caller) is { } full && File.Exists(full) ? full : null;

    /// <summary>A file over the limit is logged and read as missing; other failures still throw as before.</summary>
    internal static T? Bounded<T>(string full, string caller, Func<string, T> read) where T : class
    {
        try { return read(full); }
        catch (FileTooLargeException e)
        {
            Log.Error($"{caller}: {e.Path}: {e.Message}; not read");
            return null;
        }
    }

    public static bool writeBytes(string filePath, byte[] bytes) => Tool.RavoFile.WriteBytes(filePath, bytes);

    public static void CopyStringToClipBoard(string content)
    {
        var loop = GameLoop.Current;
        if (loop != null) loop.Backend.Clipboard = content;
        else Log.Warning("CopyStringToClipBoard: no window is running.");
    }

    /// <summary>
    /// The target must lie outside the source, judged by the relative path between them. For source
    /// "/d/a", target "/d/a" gives "." and "/d/a/b" gives "b", so both are refused, while "/d/ab"
    /// gives "../ab" and passes. A rooted result means there is no relative route, such as another
    /// drive, and passes too.
    /// </summary>
    public static void CopyAllFile(string sourcePath, string targetPath)
    {
        if (Check(sourcePath, Access.Read, "CopyAllFile") is not { } source || Check(targetPath, Access.Write, "CopyAllFile") is not { } target0) return;
        sourcePath = source;
        targetPath = target0;
        // A copy into its own source would find itself while it runs and never end.
        if (Path.GetRelativePath(source, target0) is var rel && (rel == "." || !rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)))
        {
            Log.Error("Error!! copy files from " + sourcePath + " to " + targetPath + ": the target is inside the source");
            return;
        }
        // Each nested call has its own handler, so a failure two folders down is logged once per
        // level on its way out. What was copied before it stays in place.
        try
        {
            if (!Directory.Exists(targetPath)) Directory.CreateDirectory(targetPath);
            foreach (var entry in new DirectoryInfo(sourcePath).EnumerateFileSystemInfos())
            {
                var target = targetPath + "/" + entry.Name;
                if (entry is DirectoryInfo && entry.LinkTarget != null)
                    Log.Warning("CopyAllFile: skipped the folder link " + entry.FullName); // it may lead back up and loop
                else if (entry is DirectoryInfo)
                {
                    if (!Directory.Exists(target)) Directory.CreateDirectory(target);
                    CopyAllFile(entry.FullName, target);
                }
                else if (entry.Extension != ".meta" && Check(target, Access.Write, "CopyAllFile") != null) File.Copy(entry.FullName, target, true);
            }
        }
        catch (Exception)
        {
            Log.Error("Error!! copy files from " + sourcePath + " to " + targetPath);
            throw;
        }
    }

    /// <summary>Writes a text file, backing up the old content first as <paramref name="copyType"/> says. True if the file is new.</summary>
    public static bool SaveFileAndCopy(string fileName, string text, FileCoypType copyType)
    {
        if (Check(fileName, Access.Write, "SaveFileAndCopy") is not { } full) return false;
        fileName = full;
        var utf8 = Tool.RavoFile.Utf8NoBom;
        if (!File.Exists(fileName))
        {
            CreateDirectory(fileName);
            File.WriteAllText(fileName, text, utf8);
            return true;
        }
        // None leaves an existing file untouched and drops the new text. The false returned here
        // and below therefore does not signal an error.
        switch (copyType)
        {
            case FileCoypType.None:
                return false;
            case FileCoypType.One:
            case FileCoypType.More:
                // For "a.txt", One reuses "a.txt_copy" and overwrites the previous backup. More
                // appends the local time, as in "a.txt03-09 14-05-07", so two saves within one
                // second share a backup.
                var backup = fileName + (copyType == FileCoypType.One ? "_copy" : Ravo.HostOptions.Current.LocalNow.ToString("MM-dd HH-mm-ss"));
                if (Check(backup, Access.Write, "SaveFileAndCopy") is null) return false;
                // The backup has to be complete before the main file is overwritten: an exception
                // here leaves the old content in place.
                File.WriteAllText(backup, ReadBoundedText(fileName), utf8);
                break;
        }
        File.WriteAllText(fileName, text, utf8);
        return false;
    }

    /// <summary>A name with an extension means its parent folder. False when that is empty or exists already.</summary>
    public static bool CreateDirectory(string fileName)
    {
        if (Check(fileName, Access.Write, "CreateDirectory") is not { } full) return false;
        fileName = full;
        // "save/a.txt" creates "save", while "save/a" creates "save/a" itself. Only a dot in the
        // last part counts.
        var dir = Path.HasExtension(fileName) ? Path.GetDirectoryName(fileName) : fileName;
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return false;
        Directory.CreateDirectory(dir);
        return true;
    }
}
