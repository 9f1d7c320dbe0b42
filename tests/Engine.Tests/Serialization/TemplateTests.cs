/*
 * Checks that node templates survive being saved to JSON, loaded and instantiated. BuildTree fills
 * one tree with many field kinds and with references inside and outside it; the round trip test
 * sends it through TemplateFile, the other through Node.Instantiate, and both then compare values
 * and object identity. The last two tests load handwritten JSON to see how bad input and
 * late-defined component types are handled. Warnings are read back from the inherited log.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Engine.Serialization;

namespace Engine.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// A plain class held by a component: copying has to make a new instance, and the node reference
/// inside it has to be remapped as well as those directly on the component.
/// </summary>
public class Stats
{
    public int hp = 10;
    public List<string> tags = new();
    public Node? owner;
}

public struct Slot
{
    public int id;
    public Vector2 size;
}

/// <summary>
/// The three Node fields cover the cases a reference can be in: the component's own node, a node
/// below it, and one outside the tree.
/// </summary>
public class Everything : Behaviour
{
    public int i; public long l; public float f; public double d; public bool b; public string s = "";
    public Mood mood;
    public Vector2 v2; public Vector3 v3; public Quaternion q = Quaternion.Identity; public Color c; public Color32 c32; public Rect r;
    public int[] ints = [];
    public List<Vector3> points = new();
    public Stats stats = new();
    public Slot slot;
    public Node? self, child, outside;
    public Everything? peer;
    public Probe? probe;
    /// <summary>
    /// Private, so it is stored only because of the attribute; the Hidden property lets the tests
    /// reach it.
    /// </summary>
    [Serialized] int _hidden;
    [NonSerialized] public int skipped;
    public int Hidden { get => _hidden; set => _hidden = value; }
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// The outside node must not be placed under the returned root, or the tests of references
    /// leaving the tree would lose their case.
    /// </summary>
    static Node BuildTree(Node outside)
    {
        var root = Node.CreateTemplate("Root");
        root.Layer = 5;
        var child = new Node("Child", root) { LocalPosition = new(1, 2, 3), LocalScale = new(2, 2, 2), LocalEulerAngles = new(0, 0, 45) };
        var twin = new Node("Child", root); // duplicate sibling name
        // An inactive node and, below, a disabled component are separate states, and both must
        // come through a copy.
        twin.SetActive(false);
        var probe = twin.AddComponent<Probe>();
        probe.Enabled = false;
        var e = root.AddComponent<Everything>();
        // Values chosen to expose loss: 1L << 40 does not fit an int, 0.1f and PI need full
        // precision in text, and the string has non-ASCII characters and quotes that JSON must
        // escape.
        e.i = -7; e.l = 1L << 40; e.f = 0.1f; e.d = Math.PI; e.b = true; e.s = "中文 \"quoted\"";
        e.mood = Mood.Angry; e.v2 = new(1, 2); e.v3 = new(3, 4, 5); e.q = Mathf.Euler(10, 20, 30);
        e.c = new Color(0.25f, 0.5f, 0.75f, 1); e.c32 = new Color32(1, 2, 3, 4); e.r = new Rect(1, 2, 3, 4);
        e.ints = [1, 2, 3]; e.points = [Vector3.One, Vector3.UnitZ];
        e.stats = new Stats { hp = 99, tags = ["a", "b"], owner = child };
        e.slot = new Slot { id = 4, size = new(8, 9) };
        e.self = root; e.child = child; e.outside = outside; e.probe = probe; e.Hidden = 42; e.skipped = 5;
        var e2 = child.AddComponent<Everything>();
        // The two components point at each other across nodes, so both must exist before the
        // references can be filled in.
        e.peer = e2;
        e2.peer = e;
        return root;
    }

    [Fact]
    public void Save_and_load_round_trip()
    {
        var outside = new Node("Outside");
        var original = BuildTree(outside);
        var json = TemplateFile.Save(original);
        var loaded = TemplateFile.Load(json, "round.tpl");
        // Equal text covers fields not checked below, but a field that Save left out would pass
        // here, so the explicit checks are still needed.
        Assert.Equal(json, TemplateFile.Save(loaded)); // stable, so every stored value came back

        var e = loaded.GetComponent<Everything>()!;
        Assert.Equal((-7, 1L << 40, 0.1f, Math.PI, "中文 \"quoted\"", Mood.Angry), (e.i, e.l, e.f, e.d, e.s, e.mood));
        Assert.Equal(new Color32(1, 2, 3, 4), e.c32);
        Assert.Equal(42, e.Hidden);
        Assert.Equal(0, e.skipped);
        Assert.Same(loaded, e.self);
        // Both children are called Child, so a lookup by name alone would confuse them: this
        // reference must land on the first, and the probe's on the second.
        Assert.Same(loaded.GetChild(0), e.child);
        Assert.Same(loaded.GetChild(0), e.stats.owner);
        Assert.Same(loaded.GetChild(1).GetComponent<Probe>(), e.probe);
        Assert.False(e.probe!.Enabled);
        Assert.Same(e, e.peer!.peer);
        Assert.Null(e.outside); // a reference out of the file cannot be stored
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("outside the saved tree"));
        Assert.True(loaded.IsTemplate);
        Assert.False(loaded.GetChild(1).ActiveSelf);
        Assert.DoesNotContain(e.Node.GetComponents<Everything>(), x => x.IsActiveAndEnabled); // templates sleep
    }

    [Fact]
    public void Instantiate_remaps_inner_references_and_wakes_the_copy()
    {
        var outside = new Node("Outside");
        var template = BuildTree(outside);
        var parent = new Node("Parent");
        var copy = Node.Instantiate(template, parent);

        var e = copy.GetComponent<Everything>()!;
        var src = template.GetComponent<Everything>()!;
        Assert.NotSame(src, e);
        Assert.Same(copy, e.self);
        Assert.Same(copy.GetChild(0), e.child);
        Assert.Same(copy.GetChild(0), e.stats.owner);
        // The list is a new object with equal contents, so changing the copy's stats cannot change
        // the template's.
        Assert.NotSame(src.stats, e.stats);
        Assert.NotSame(src.stats.tags, e.stats.tags);
        Assert.Equal(src.stats.tags, e.stats.tags);
        Assert.Same(outside, e.outside); // references out of the tree stay
        // An unmapped peer would still be the template's child component, whose own peer is src,
        // not e.
        Assert.Same(e, e.peer!.peer);
        Assert.Equal(src.slot, e.slot);
        Assert.Equal(42, e.Hidden);
        Assert.True(e.IsActiveAndEnabled);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.GetChild(0).LocalPosition);
        Assert.False(e.probe!.Enabled);
        Assert.Equal("Child", copy.GetChild(1).Name);

        // A live node can be copied too; the original is untouched.
        var again = Node.Instantiate(copy);
        // Copied without a parent, the new node becomes a root of the active scene, and self
        // follows it instead of staying on the node it was copied from.
        Assert.Same(again, again.GetComponent<Everything>()!.self);
        Assert.Same(copy, e.self);
        Assert.Contains(again, Scenes.Active.Roots);
    }

    [Fact]
    public void Unknown_types_fields_and_bad_values_are_reported_and_skipped()
    {
        // Good data stands after the bad: a known component follows the unknown type, and "s"
        // follows four other fields, so reading must carry on past each problem.
        var t = TemplateFile.Load("""
            { "name": "R", "components": [
                { "type": "No.Such.Type", "x": 1 },
                { "type": "Engine.Tests.Everything", "i": 3, "nope": 1, "f": "text", "self": { "node": "Missing" }, "s": "kept" } ],
              "children": [ { "name": "C", "colour": 1 } ] }
            """, "bad.tpl");
        var e = t.GetComponent<Everything>()!;
        Assert.Equal(3, e.i);
        Assert.Equal("kept", e.s);
        Assert.Null(e.self);
        var warnings = Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("bad.tpl") && w.Contains("No.Such.Type"));
        Assert.Contains(warnings, w => w.Contains("bad.tpl") && w.Contains("'nope'"));
        Assert.Contains(warnings, w => w.Contains(".f") && w.Contains("expected a number"));
        Assert.Contains(warnings, w => w.Contains("no node at path \"Missing\""));
        Assert.Contains(warnings, w => w.Contains("bad.tpl: C") && w.Contains("'colour'"));
        // Text that is not JSON at all leaves nothing to skip to, so it throws instead of logging
        // a warning.
        Assert.Throws<FormatException>(() => TemplateFile.Load("{ not json", "broken.tpl"));
    }

    [Fact]
    public void A_component_type_whose_assembly_loads_after_a_miss_is_found()
    {
        const string json = """{ "name": "R", "components": [ { "type": "Late.LateBehaviour" } ] }""";
        // This load has to come before the type is defined: it makes the lookup fail once, so a
        // remembered failure would show up in the second load.
        Assert.Empty(TemplateFile.Load(json, "late.tpl").GetComponents<Behaviour>());

        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Late" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        var tb = asm.DefineDynamicModule("Late").DefineType("Late.LateBehaviour", TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        tb.DefineDefaultConstructor(MethodAttributes.Public);
        // Until CreateType runs the type cannot be instantiated. Its full name is the one in the
        // JSON, while the assembly name is unique to this run.
        var late = tb.CreateType();

        var node = TemplateFile.Load(json, "late.tpl");
        Assert.IsType(late, Assert.Single(node.GetComponents<Behaviour>()));
    }
}
