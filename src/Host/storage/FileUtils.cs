using System.Text;
using Engine;
using RavoGame;

namespace Game;

/// <summary>File operations for the scripts. Main thread.</summary>
[ScriptVisible]
public sealed class FileUtils
{
    static FileUtils? s_instance;

    public static FileUtils getInstance() => s_instance ??= new FileUtils();

    public static bool writeString(string filepath, string data) => writeFileWithCode(filepath, data, null);

    public static bool writeFileWithCode(string filepath, string data, Encoding? code)
    {
        try
        {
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

    public static string? getString(string fileName) => File.Exists(fileName) ? File.ReadAllText(fileName) : null;

    public static byte[]? getBytes(string fileName) => File.Exists(fileName) ? File.ReadAllBytes(fileName) : null;

    public static bool isFileExist(string filePath) => File.Exists(filePath);

    public static bool isDirectoryExist(string dir) => Directory.Exists(dir);

    public static bool removeFile(string file)
    {
        if (!File.Exists(file)) return false;
        File.Delete(file);
        return true;
    }

    public static bool writeBytes(string filePath, byte[] bytes) => Tool.RavoFile.WriteBytes(filePath, bytes);

    public static void CopyStringToClipBoard(string content)
    {
        var loop = GameLoop.Current;
        if (loop != null) loop.Backend.Clipboard = content;
        else Log.Warning("CopyStringToClipBoard: no window is running.");
    }

    public static void CopyAllFile(string sourcePath, string targetPath)
    {
        try
        {
            if (!Directory.Exists(targetPath)) Directory.CreateDirectory(targetPath);
            foreach (var entry in new DirectoryInfo(sourcePath).EnumerateFileSystemInfos())
            {
                var target = targetPath + "/" + entry.Name;
                if (entry is DirectoryInfo)
                {
                    if (!Directory.Exists(target)) Directory.CreateDirectory(target);
                    CopyAllFile(entry.FullName, target);
                }
                else if (entry.Extension != ".meta") File.Copy(entry.FullName, target, true);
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
        var utf8 = Tool.RavoFile.Utf8NoBom;
        if (!File.Exists(fileName))
        {
            CreateDirectory(fileName);
            File.WriteAllText(fileName, text, utf8);
            return true;
        }
        switch (copyType)
        {
            case FileCoypType.None:
                return false;
            case FileCoypType.One:
            case FileCoypType.More:
                var backup = fileName + (copyType == FileCoypType.One ? "_copy" : DateTime.Now.ToString("MM-dd HH-mm-ss"));
                File.WriteAllText(backup, File.ReadAllText(fileName), utf8);
                break;
        }
        File.WriteAllText(fileName, text, utf8);
        return false;
    }

    /// <summary>A name with an extension means its parent folder. False when that is empty or exists already.</summary>
    public static bool CreateDirectory(string fileName)
    {
        var dir = Path.HasExtension(fileName) ? Path.GetDirectoryName(fileName) : fileName;
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return false;
        Directory.CreateDirectory(dir);
        return true;
    }
}
