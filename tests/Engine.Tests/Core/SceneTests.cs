/*
 * Checks what a scene change destroys, what it keeps, and how scene files are read. Scenes come
 * either from a callback given to Scenes.Register or from a JSON file under the package's Scenes
 * folder, which the constructor places in a temporary directory. Outside a running frame
 * Scenes.Load acts at once, so the tests inspect the result right after the call.
 */
namespace Engine.Tests;

public class SceneTests : EngineTest
{
    readonly string _package = Directory.CreateTempSubdirectory("ravo-scenes").FullName;

    public SceneTests() => Paths.Package = _package;

    public override void Dispose()
    {
        base.Dispose();
        Paths.Reset();
        Directory.Delete(_package, true);
    }

    [Fact]
    public void Loading_destroys_scene_nodes_and_keeps_persistent_ones()
    {
        var journal = new List<string>();
        Scenes.Register("one", _ => new Node("from-one"));
        Scenes.Register("two", _ => new Node("from-two"));
        Assert.True(Scenes.Load("one"));
        var kept = new Node("kept");
        var keptChild = new Node("child", kept);
        // Called on the root after its child is added; the child moves to the persistent scene
        // with it, as checked below.
        kept.KeepAcrossLoads();
        var probe = kept.AddComponent<Probe>();
        var doomed = Node.FindActive("from-one")!;
        var doomedProbe = doomed.AddComponent<Probe>();
        // Set after the probe has woken, so the journal misses Awake, which is fine as only
        // OnDestroy is looked for.
        doomedProbe.Journal = journal;

        Assert.True(Scenes.Load("two"));
        Assert.True(doomed.IsDestroyed);
        Assert.Contains("from-one:OnDestroy", journal);
        Assert.False(kept.IsDestroyed);
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Same(Scenes.Persistent, keptChild.Scene);
        Assert.Equal("two", Scenes.Active.Name);
        // The order matters here: the roots of the active scene come before those of the
        // persistent one.
        Assert.Equal(["from-two", "kept"], Scenes.Loaded.SelectMany(s => s.Roots).Select(r => r.Name));
        Assert.Contains(Logged, l => l.Text == "Scene loaded: two");
    }

    [Fact]
    public void Scene_files_load_from_the_package_and_a_missing_scene_keeps_the_current_one()
    {
        Directory.CreateDirectory(Path.Combine(_package, "Scenes"));
        File.WriteAllText(Path.Combine(_package, "Scenes", "level.scene"), """
            { "roots": [
                { "name": "Canvas", "layer": 5, "children": [ { "name": "Panel", "active": false } ] },
                { "name": "Holder", "components": [ { "type": "Engine.Tests.Linker", "target": { "node": "Canvas/Panel" } } ] } ] }
            """);
        Assert.True(Scenes.Load("level"));
        var linker = Node.FindActive("Holder")!.GetComponent<Linker>()!;
        // The file names the target by its path from the root, and the reference resolves even
        // though Panel is inactive.
        Assert.Equal("Canvas/Panel", linker.target!.GetPath());
        Assert.Equal(5, Node.FindActive("Canvas")!.Layer);
        Assert.True(linker.Woke);

        // A failed load returns false and logs an error before anything is destroyed, so "level"
        // stays active.
        Assert.False(Scenes.Load("nowhere"));
        Assert.Equal("level", Scenes.Active.Name);
        Assert.Contains(Errors, e => e.Contains("Scene 'nowhere' not found"));
    }
}

public class Linker : Behaviour
{
    /// <summary>
    /// Filled from the "target" key of the scene file, so the field name must match that key.
    /// </summary>
    public Node? target;
    [NonSerialized] public bool Woke;

    // Every node of the file exists before anything wakes.
    protected override void Awake() => Woke = target != null;
}
