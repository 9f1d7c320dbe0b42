/*
 * Builds content folders with symbolic links, special files or overlapping paths and checks what
 * the packer does with them. The links are real ones on disk, made by Link, and Outside puts a
 * file next to the content for them to lead to. Refusals are checked at two levels: Pack and
 * ContentPacker.Run throw in this process, while PackTests.Run starts the command line tool and
 * gives its exit code, 1 for bad content and 2 for bad options.
 */
using System.Diagnostics;

namespace Ravo.Pack.Tests;

// The packer publishes what is inside the content folder and nothing else, and never writes over it.
public class ContentBoundaryTests : IDisposable
{
    readonly ContentFolder _c = new();

    /// <summary>
    /// Gives every test a UI folder with one plain asset; the fifo case needs that folder to exist,
    /// since mkfifo does not create it.
    /// </summary>
    public ContentBoundaryTests() => _c.Put("UI/a.txt", "a");

    public void Dispose() => _c.Dispose();

    string Outside(string name, string text)
    {
        var file = Path.Combine(_c.Root, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// The target is stored as written, so a relative one counts from the folder the link is in:
    /// "../../secret.txt" in UI leads up past UI and the content folder to the root.
    /// </summary>
    void Link(string rel, string target)
    {
        var full = Path.Combine(_c.Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.CreateSymbolicLink(full, target);
    }

    // Each arrangement stops the packer with one line naming the entry; nothing is written.
    public static TheoryData<string, string> Refused => new()
    {
        { "file link out", "UI/passwd.txt: a link to " },
        { "folder link out", "UI/Shared: a link to " },
        { "relative link out", "UI/up.txt: a link to " },
        { "dangling link", "UI/gone.txt: a link to " },
        { "link to an ancestor", "UI/Loop/again: a link to " },
        { "fifo", "UI/pipe.txt: not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Links_that_leave_the_content_and_special_files_are_refused(string arrangement, string message)
    {
        var secret = Outside("secret.txt", "root:x:0:0");
        switch (arrangement)
        {
            case "file link out": Link("UI/passwd.txt", secret); break;
            case "folder link out": Link("UI/Shared", _c.Root); break;
            case "relative link out": Link("UI/up.txt", "../../secret.txt"); break;
            case "dangling link": Link("UI/gone.txt", Path.Combine(_c.Root, "nothing.txt")); break;
            // The link leads back to UI, so following it would go round as
            // UI/Loop/again/Loop/again without end.
            case "link to an ancestor": Link("UI/Loop/again", Path.Combine(_c.Content, "UI")); break;
            case "fifo":
                using (var mk = Process.Start("mkfifo", Path.Combine(_c.Content, "UI", "pipe.txt"))) mk.WaitForExit();
                break;
        }
        var e = Assert.Throws<PackException>(() => _c.Pack());
        Assert.StartsWith(Path.Combine(_c.Content, message), e.Message);
        // Holds for the three arrangements with "out" in their name; for the dangling link, the
        // ancestor link and the fifo only the start of the message is checked.
        if (arrangement.Contains("out")) Assert.Contains("outside the content folder", e.Message);
        Assert.False(Directory.Exists(_c.Out));
    }

    [Fact]
    public void Links_that_stay_inside_are_followed_and_the_command_line_refuses_the_others_with_code_1()
    {
        _c.Put("Art/Common/b.txt", "shared");
        Link("UI/b.txt", Path.Combine(_c.Content, "Art/Common/b.txt"));
        // Resolved from Misc this is Art/Common, so b.txt is packed into three bundles: its own,
        // misc/common.ab and, through the file link, ui.ab.
        Link("Misc/Common", "../Art/Common");
        _c.Pack();
        var bundles = ContentFolder.Files(Path.Combine(_c.Out, "package", "Korat", "assetbundle"));
        Assert.Equal(["art/common.ab", "misc/common.ab", "ui.ab"], bundles.Keys);
        Assert.True(bundles["ui.ab"].AsSpan().IndexOf("shared"u8) >= 0, "the linked file's bytes are packed");

        // One bad link beside the good ones is enough for exit code 1.
        Link("UI/passwd.txt", Outside("secret.txt", "root:x:0:0"));
        var r = PackTests.Run("--content", _c.Content, "--out", _c.Out, "--version", "1.0.1", "--quiet");
        Assert.Equal(1, r.Code);
        var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"ravo-pack: {_c.Content}/UI/passwd.txt: a link to {Path.Combine(_c.Root, "secret.txt")}, outside the content folder", line);
    }

    // Content and release folders that overlap are bad options (code 2, the reason and the usage text), compared by
    // their real names however they are spelled; the content stays as it was.
    public static TheoryData<string, string> Overlapping => new()
    {
        { "content inside out", "lies inside --out" },
        { "content inside out, spelled with ..", "lies inside --out" },
        { "out inside content", "lies inside --content" },
        { "the same folder through a link", "are the same folder" },
        { "package/ links to the content", "its package/ is" },
    };

    [Theory]
    [MemberData(nameof(Overlapping))]
    public void Overlapping_content_and_release_folders_are_refused_as_bad_options(string arrangement, string reason)
    {
        // The content folder is the package/ of the would-be release folder, as in --content rel/package --out rel.
        var content = Path.Combine(_c.Root, "rel", "package");
        // Only rel is created, because Directory.Move fails when its destination exists. After the
        // move _c.Content is gone, so the test uses content from here on.
        Directory.CreateDirectory(Path.GetDirectoryName(content)!);
        Directory.Move(_c.Content, content);
        string outDir;
        switch (arrangement)
        {
            case "content inside out": outDir = Path.Combine(_c.Root, "rel"); break;
            // The two .. steps lead from rel/package up to the root, so this is rel again in
            // another spelling.
            case "content inside out, spelled with ..": outDir = Path.Combine(content, "..", "..", "rel"); break;
            case "out inside content": outDir = Path.Combine(content, "release"); break;
            case "the same folder through a link":
                outDir = Path.Combine(_c.Root, "alias");
                File.CreateSymbolicLink(outDir, content);
                break;
            // The release folder itself lies elsewhere, but its package/ is the content under
            // another name, so writing the release would write into the content.
            default:
                outDir = Path.Combine(_c.Root, "out");
                Directory.CreateDirectory(outDir);
                File.CreateSymbolicLink(Path.Combine(outDir, "package"), content);
                break;
        }
        var before = ContentFolder.Files(content);
        var r = PackTests.Run("--content", content, "--out", outDir, "--version", "1.0.0", "--quiet");
        Assert.Equal(2, r.Code);
        Assert.Contains(reason, r.Err.Split('\n')[0]);
        Assert.Contains("Usage: ravo-pack", r.Err);
        Assert.Equal(before.Keys, ContentFolder.Files(content).Keys);
        // The same refusal inside this process: exactly an ArgumentException, not the
        // PackException that broken content gives.
        Assert.Throws<ArgumentException>(() => ContentPacker.Run(PackOptions.Parse(["--content", content, "--out", outDir, "--version", "1.0.0"]), TextWriter.Null));
        Assert.Equal(before.Keys, ContentFolder.Files(content).Keys);
    }
}
