/*
 * Checks that resources load from the package's Resources folder by a path without extension, and
 * that paths leading out of it give null. The constructor points Paths.Package at a new temporary
 * folder and fills it through Put; Dispose resets the path and deletes the folder. xUnit builds a
 * new instance for each test case, so no files carry over.
 */
using Engine.Assets;
using static Engine.Tests.BundleFiles;

namespace Engine.Tests;

public class ResourcesTests : EngineTest
{
    readonly string _package = Directory.CreateTempSubdirectory("ravo-res").FullName;

    public ResourcesTests()
    {
        Paths.Package = _package;
        Put("Resources/PackConfig.json", Text("{ \"a\": 1 }"));
        Put("Resources/ui/Panel.tpl", Text("""{ "name": "Panel", "children": [ { "name": "Close" } ] }"""));
        Put("Resources/ui/Panel.txt", Text("panel notes"));
        Put("Resources/icons/star.png", Png(3, 2));
        // Lies one level above Resources, so "../secret" names a file that exists and a null
        // result comes from the refusal.
        Put("secret.txt", Text("outside"));
    }

    public override void Dispose()
    {
        base.Dispose();
        Paths.Reset();
        Directory.Delete(_package, true);
    }

    void Put(string relative, byte[] bytes)
    {
        var full = Path.Combine(_package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [Fact]
    public void Text_templates_and_textures_load_by_path_without_extension()
    {
        Assert.Equal("{ \"a\": 1 }", Resources.LoadText("PackConfig")!.Text);
        var panel = Resources.LoadTemplate("ui/Panel")!;
        Assert.Equal("Close", panel.GetChild(0).Name);
        // The untyped-by-name and generic calls share one loaded instance, so a change to it shows
        // through both.
        Assert.Same(panel, Resources.Load<Node>("ui/Panel"));
        Assert.StartsWith("{ \"name\": \"Panel\"", Resources.LoadText("ui/Panel")!.Text); // any file is text; the name sorting first wins
        var star = Resources.LoadTexture("icons/star")!;
        Assert.Equal((3, 2), (star.Width, star.Height));
        Assert.IsType<Texture>(Resources.Load("icons/star", typeof(object)));
        // ui/Panel exists, but as .tpl and .txt; a texture request does not fall back to another
        // kind.
        Assert.Null(Resources.LoadTexture("ui/Panel"));
        Assert.Null(Resources.LoadText("missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("..\\secret")]
    [InlineData("")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        Assert.Null(Resources.FindFile(path));
        Assert.Null(Resources.Load(path, typeof(object)));
    }
}
