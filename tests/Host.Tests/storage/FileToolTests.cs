/*
 * Pins the behaviour of the file helpers RavoFile, FileTool and FileUtils on real files under the
 * package and writable folders. Relative names such as "Korat/a.txt" are read from the package,
 * while full paths are used as given. Most failing calls log a fixed text and return a neutral
 * value, but copying from a missing folder also throws. FileTool keeps resolved paths in the
 * shared poolPath, so the order of lookups and file writes matters there.
 */
using Engine;
using Game;
using RavoGame;
using Tool;

namespace Ravo.Tests;

public class FileToolTests : HostTest
{
    /// <summary>
    /// PathCombine joins as text and adds a slash unless the first part ends with one, so "a" with
    /// "/b" gives "a//b" and an empty first part gives "/b". FileCombine lets a rooted second part
    /// replace the first and ignores an empty one.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b", "a/b")]
    [InlineData("a/", "b", "a/b", "a/b")]
    [InlineData("a", "/b", "a//b", "/b")]
    [InlineData("", "b", "/b", "b")]
    [InlineData("root", "/abs", "root//abs", "/abs")]
    [InlineData(@"a\b", @"c\d", "a/b/c/d", "a/b/c/d")]
    public void Path_combination(string p1, string p2, string pathCombine, string fileCombine)
    {
        Assert.Equal(pathCombine, RavoFile.PathCombine(p1, p2));
        // FileCombine receives forward slashes already; converting backslashes is shown only for
        // PathCombine and fixedPath.
        Assert.Equal(fileCombine, RavoFile.FileCombine(p1.Replace('\\', '/'), p2.Replace('\\', '/')));
        // fixedPath rewrites its argument in place, so it gets a copy and p1 stays available for
        // the comparison.
        var fixedIn = p1;
        FileTool.fixedPath(ref fixedIn);
        Assert.Equal(p1.Replace('\\', '/'), fixedIn);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("res_list_all.txt", "ace84e7b595a92a4d063788c09041639")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_texts_and_files(string text, string md5)
    {
        Assert.Equal(md5, RavoFile.StringMD5(text));
        Assert.Equal(md5, FileTool.StrMd5(text));
        var f = Path.Combine(Writable, "m.txt");
        // WriteAllText writes UTF-8 without a byte order mark. The file's digest therefore equals
        // that of the text, also for the non-ASCII row.
        File.WriteAllText(f, text);
        Assert.Equal(md5, RavoFile.FileMD5(f));
    }

    [Fact]
    public void Failures_log_the_fixed_texts_and_return_neutral_values()
    {
        var missing = Path.Combine(Writable, "nope.bin");
        // Each result can also look like an ordinary value: a length of 0 fits an empty file too.
        // Only the log tells failure apart.
        Assert.Equal("", RavoFile.FileMD5(missing));
        Assert.Equal(0, RavoFile.FileLength(missing));
        Assert.Null(RavoFile.ReadStreamToBytes("nope.bin"));
        Assert.Empty(RavoFile.Recursive(Path.Combine(Writable, "nodir")));
        Assert.Contains(Errors, e => e.StartsWith("FileMD5: "));
        Assert.Contains(Errors, e => e.StartsWith("FileLength: "));
        Assert.Contains(Errors, e => e.StartsWith("读取packageDataPath下文件失败"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.EndsWith(" 这个目录不存在，注意查看！"));
        Assert.False(FileUtils.removeFile(missing));
    }

    [Fact]
    public void Package_reads_directly_and_through_file_addresses()
    {
        // The text starts with a byte order mark, which both ways of reading must drop.
        WritePackageFile("Korat/a.txt", "\uFEFFpackaged");
        Assert.Equal("packaged", RavoFile.ReadStreamToString("Korat/a.txt"));
        Assert.Equal("packaged", FileTool.FileReadFormStream("Korat/a.txt")); // always a web request
        Assert.Null(FileTool.FileReadFormStream("Korat/none.txt"));
        Assert.Contains(Errors, e => e.StartsWith("读取packageDataPath下文件失败") && e.EndsWith("Korat/none.txt"));
    }

    [Fact]
    public void Absolute_path_prefers_the_writable_copy_and_caches_the_first_answer()
    {
        WritePackageFile("Korat/ui/x.ab", "p");
        var first = FileTool.FileAbsolutePath("ui/x.ab");
        Assert.Equal(Package + "/Korat/ui/x.ab", first);
        RavoFile.WriteBytes(Path.Combine(Writable, "Korat/ui/x.ab"), [1]);
        // A writable copy that appears after the first lookup goes unnoticed until poolPath is
        // cleared. FilePersistentPath names the writable location whatever the cache holds.
        Assert.Equal(first, FileTool.FileAbsolutePath("ui/x.ab"));   // cached
        Assert.Equal(Writable + "/Korat/ui/x.ab", FileTool.FilePersistentPath("ui/x.ab"));
        FileTool.poolPath.Clear();
        Assert.Equal(Writable + "/Korat/ui/x.ab", FileTool.FileAbsolutePath("ui/x.ab"));
    }

    [Fact]
    public void Save_with_backup_create_directory_and_recursive_copy()
    {
        var f = Path.Combine(Writable, "s", "a.txt");
        Assert.True(FileUtils.SaveFileAndCopy(f, "one", FileCoypType.One));
        // The result tells whether the file was new, not whether it was written: this call returns
        // false, yet it stores "two" and keeps "one" in the backup.
        Assert.False(FileUtils.SaveFileAndCopy(f, "two", FileCoypType.One));
        Assert.Equal("one", File.ReadAllText(f + "_copy"));
        // With None an existing file is left alone, so "three" is never stored.
        Assert.False(FileUtils.SaveFileAndCopy(f, "three", FileCoypType.None));
        Assert.Equal("two", File.ReadAllText(f));
        Assert.False(FileUtils.SaveFileAndCopy(f, "four", FileCoypType.More));
        // More puts a dash into the backup's name. The pattern requires it and so does not count
        // the earlier "a.txt_copy".
        Assert.Single(Directory.GetFiles(Path.Combine(Writable, "s"), "a.txt??-*"));

        // The last segment is taken as a file name, so only x/y is created. For "x/y" the folder
        // to create would be x, which already exists, hence the false below.
        Assert.True(FileUtils.CreateDirectory(Path.Combine(Writable, "x/y/z.txt")));
        Assert.True(Directory.Exists(Path.Combine(Writable, "x/y")) && !Directory.Exists(Path.Combine(Writable, "x/y/z.txt")));
        Assert.False(FileUtils.CreateDirectory(Path.Combine(Writable, "x/y")));

        var src = Path.Combine(Writable, "src");
        Directory.CreateDirectory(Path.Combine(src, "deep"));
        File.WriteAllText(Path.Combine(src, "deep", "f.lua"), "x");
        File.WriteAllText(Path.Combine(src, "f.meta"), "skip");
        FileUtils.CopyAllFile(src, Path.Combine(Writable, "dst"));
        Assert.True(File.Exists(Path.Combine(Writable, "dst/deep/f.lua")));
        Assert.False(File.Exists(Path.Combine(Writable, "dst/f.meta")));
        // A missing source is both logged and thrown, so callers have to expect the exception.
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.CopyAllFile(Path.Combine(Writable, "none"), Path.Combine(Writable, "dst2")));
        Assert.Contains(Errors, e => e.StartsWith("Error!! copy files from "));
    }

    [Fact]
    public void A_copy_into_its_own_source_or_through_a_folder_link_back_up_ends()
    {
        var src = Path.Combine(Writable, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "f.txt"), "x");
        FileUtils.CopyAllFile(src, Path.Combine(src, "copy"));
        // The copy is turned down before anything is written: not even the empty target folder
        // appears inside the source.
        Assert.Equal([Path.Combine(src, "f.txt")], Directory.GetFileSystemEntries(src));
        Assert.Contains(Errors, e => e.EndsWith(": the target is inside the source"));

        // The link leads from src to its own parent. Following it would meet src again and never
        // end, so the copy leaves linked folders out while still copying f.txt.
        Directory.CreateSymbolicLink(Path.Combine(src, "up"), Writable);
        FileUtils.CopyAllFile(src, Path.Combine(Writable, "dst"));
        Assert.True(File.Exists(Path.Combine(Writable, "dst", "f.txt")));
        Assert.False(Directory.Exists(Path.Combine(Writable, "dst", "up")));
    }
}
