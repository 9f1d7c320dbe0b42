/*
 * Builds a temporary tree holding the same material in three places, then loads paths through a
 * FileAssets rooted at one of them. xUnit makes a new instance per case, so each case gets its own
 * tree, deleted by Dispose.
 */
using Engine.Assets;

namespace Engine.Tests;

/// <summary>Loose files as assets: a path from a scene or template file stays inside the folder.</summary>
public class FileAssetsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ravo-files").FullName;

    public FileAssetsTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "root", "ui"));
        // The name begins with "root", so comparing paths as plain string prefixes would wrongly
        // accept "../root2/Glow.mat".
        Directory.CreateDirectory(Path.Combine(_dir, "root2"));
        File.WriteAllText(Path.Combine(_dir, "root", "ui", "Glow.mat"), """{ "shader": "UI/Default" }""");
        File.WriteAllText(Path.Combine(_dir, "root2", "Glow.mat"), """{ "shader": "UI/Default" }""");
        // The escaping targets really exist, so null for them means refusal, not a missing file.
        File.WriteAllText(Path.Combine(_dir, "Glow.mat"), """{ "shader": "UI/Default" }""");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("ui/Glow.mat", true)]
    [InlineData("ui/../ui/Glow.mat", false)] // no ".." at all, like every path from outside
    [InlineData("../Glow.mat", false)]
    [InlineData("ui/../../Glow.mat", false)]
    [InlineData("../root2/Glow.mat", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("ui\\Glow.mat", false)]
    public void Only_paths_inside_the_folder_load(string path, bool loads)
    {
        var assets = new FileAssets(Path.Combine(_dir, "root"));
        Assert.Equal(loads, assets.Load<Material>(path) != null);
    }
}
