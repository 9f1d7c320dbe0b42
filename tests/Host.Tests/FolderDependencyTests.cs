using Ravo.Testing;

namespace Ravo.Tests;

/// <summary>
/// The host's folders are layered: the shared basics use no other folder; the game, storage, resources and the
/// widget kit stay out of each other where they are independent today. The host's namespaces do not follow its
/// folders, so a type belongs to the folder of the file declaring it. Checked over signatures and method bodies.
/// </summary>
public class FolderDependencyTests
{
    static readonly Lazy<Dictionary<string, string>> s_folders = new(() => TypeUses.SourceFolders(Path.Combine(TestRepository.Root, "src", "Host")));

    // A folder rule covers the folders below it too ("game" is also game/battle, game/records, game/ui).
    [Theory]
    [InlineData("basics", "app")]
    [InlineData("basics", "game")]
    [InlineData("basics", "messaging")]
    [InlineData("basics", "platform")]
    [InlineData("basics", "resources")]
    [InlineData("basics", "storage")]
    [InlineData("basics", "ui")]
    [InlineData("game", "resources/hotfix")]
    [InlineData("game", "resources/launch")]
    [InlineData("game", "app")]
    [InlineData("game", "platform")]
    [InlineData("game", "ui")]
    [InlineData("game/records", "game/battle")]
    [InlineData("game/records", "game/ui")]
    [InlineData("storage", "ui")]
    [InlineData("storage", "game")]
    [InlineData("resources", "game")]
    [InlineData("resources", "ui")]
    [InlineData("messaging", "game")]
    [InlineData("messaging", "ui")]
    [InlineData("platform", "game")]
    [InlineData("platform", "ui")]
    [InlineData("ui", "game")]
    [InlineData("ui", "app")]
    [InlineData("ui", "messaging")]
    [InlineData("ui", "resources")]
    public void A_folder_does_not_reach_into_another(string from, string forbidden)
    {
        var found = TypeUses.Find(typeof(RavoLuaManager).Assembly, t => InFolder(t, from), t => InFolder(t, forbidden));
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Every_host_type_has_a_folder_and_uses_across_folders_are_seen()
    {
        var unplaced = typeof(RavoLuaManager).Assembly.GetTypes().Select(TypeUses.Outermost)
            .Where(t => !t.Name.StartsWith('<') && !s_folders.Value.ContainsKey(t.FullName!)).Select(t => t.FullName).Distinct();
        Assert.Empty(unplaced);
        // The resource manager (resources, namespace ResLoad) hands script bundles to the Lua manager (app, global).
        Assert.Equal(("resources", "app"), (FolderOf(typeof(ResLoad.ResourcesManager)), FolderOf(typeof(RavoLuaManager))));
        Assert.NotEmpty(TypeUses.Find(typeof(RavoLuaManager).Assembly, t => InFolder(t, "resources"), t => InFolder(t, "app")));
    }

    static string? FolderOf(Type t) => s_folders.Value.GetValueOrDefault(TypeUses.Outermost(t).FullName ?? "");

    static bool InFolder(Type t, string folder) =>
        t.Assembly == typeof(RavoLuaManager).Assembly && FolderOf(t) is { } f && (f == folder || f.StartsWith(folder + "/", StringComparison.Ordinal));
}
