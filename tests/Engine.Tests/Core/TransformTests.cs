/*
 * Pins down the node tree's geometry and lookups: Euler conversion, parenting, sibling order,
 * searches by name or path, and component queries. Each test builds its own small tree in the
 * fresh world from EngineTest and changes it step by step, so later asserts depend on earlier
 * moves. Near and SameRotation do the tolerant comparing, since float results seldom match
 * exactly.
 */
using System.Numerics;

namespace Engine.Tests;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. The
    /// 0.99999 limit allows about half a degree of difference.
    /// </summary>
    static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f, $"{a} vs {b}");

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 350, 200, 15 }, { 80, 270, 300 }, { 0, 180, 90 },
    };

    [Theory, MemberData(nameof(Angles))]
    public void Euler_round_trips_through_quaternions(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var back = Mathf.ToEuler(q);
        // Compares rotations before angles, because different angle triples can describe one
        // rotation.
        SameRotation(q, Mathf.Euler(back));
        // Away from the poles the angles themselves come back (in [0, 360)).
        if (x < 89 || x > 271) Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Rolling 90 about Z takes +X to +Y; yawing 90 about Y then takes +Y nowhere and +X to -Z.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathf.Euler(0, 0, 90)));
        // Pitch takes +Z to -Y, which yaw leaves alone. In the other order yaw would take +Z to +X
        // and pitch would leave it there, so the result tells the orders apart.
        var q = Mathf.Euler(90, 90, 0); // pitch first, then yaw
        Near(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(90, 0, 0)), Mathf.Euler(0, 90, 0)), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Set_parent_with_and_without_keeping_world_placement()
    {
        var parent = new Node("parent") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 2), LocalEulerAngles = new(0, 0, 90) };
        var kept = new Node("kept") { LocalPosition = new(1, 2, 3) };
        var moved = new Node("moved") { LocalPosition = new(1, 2, 3) };

        // Keeping the world placement means the local position, rotation and scale are recomputed
        // to cancel the parent's.
        kept.SetParent(parent, keepWorld: true);
        Near(new Vector3(1, 2, 3), kept.Position);
        SameRotation(Quaternion.Identity, kept.Rotation);
        Near(Vector3.One, kept.LossyScale);
        Near(new Vector3(1, 4.5f, 1.5f), kept.LocalPosition); // undo +10 x, rotate -90 about z, halve

        moved.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 2, 3), moved.LocalPosition);
        Near(new Vector3(10 - 4, 2, 6), moved.Position); // (1,2,3) scaled 2, rotated 90: (-4, 2, 6), then +10 x
        Near(moved.Position, parent.TransformPoint(moved.LocalPosition));
        Near(moved.LocalPosition, parent.InverseTransformPoint(moved.Position));
        // Directions are only rotated: the parent's scale of 2 and offset of 10 leave the length
        // at 1 and add nothing.
        Near(new Vector3(0, 1, 0), parent.TransformDirection(Vector3.UnitX));

        // Moving the parent moves the children's world placement.
        parent.LocalPosition = Vector3.Zero;
        Near(new Vector3(-4, 2, 6), moved.Position);
        // Its world x was 1 and fell by 10 with the parent, so detaching must keep -9 and not
        // bring back the old placement.
        kept.SetParent(null, keepWorld: true);
        Near(new Vector3(-9, 2, 3), kept.Position);
        Assert.Contains(kept, Scenes.Active.Roots);
    }

    [Fact]
    public void Siblings_find_and_bad_parents()
    {
        var root = new Node("root");
        var a = new Node("a", root);
        var b = new Node("b", root);
        var c = new Node("c", root);
        var deep = new Node("deep", new Node("mid", b));
        c.SetAsFirstSibling();
        // An index past the end is clamped to the last place: c, a, b becomes c, b, a.
        a.SetSiblingIndex(5);
        Assert.Equal(["c", "b", "a"], root.Children.Select(n => n.Name));
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Same(deep, root.Find("b/mid/deep"));
        // Find follows a path from direct children only, so a bare name two levels down is missed;
        // FindDeep searches the whole subtree.
        Assert.Null(root.Find("deep"));
        Assert.Same(deep, root.FindDeep("deep"));
        Assert.Equal("root/b/mid/deep", deep.GetPath());

        Assert.Same(deep, Node.FindActive("deep"));
        Assert.Same(deep, Node.FindActive("root/b/mid/deep"));
        // Only b is switched off, yet deep below it stops being found, by name or by path: an
        // inactive ancestor is enough.
        b.SetActive(false);
        Assert.Null(Node.FindActive("deep"));
        Assert.Null(Node.FindActive("/root/b/mid/deep"));

        // The refusal is logged, not thrown, and the old parent (none) stays.
        root.SetParent(deep); // a node cannot go inside itself
        Assert.Null(root.Parent);
        Assert.Contains(Errors, e => e.Contains("Cannot make"));
    }

    [Fact]
    public void Component_queries_respect_inactive_nodes()
    {
        var root = new Node("root");
        var off = new Node("off", root);
        var probe = off.AddComponent<Probe>();
        off.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The leaf is inactive only through its parent, and the upward search skips that parent's
        // probe unless inactive nodes are included.
        var leaf = new Node("leaf", off);
        Assert.Null(leaf.GetComponentInParent<Probe>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>(includeInactive: true));
        Assert.Same(probe, off.GetComponent(typeof(Behaviour)));
        // Exactly one component in three nodes: nodes bring no component of their own that this
        // query would return.
        Assert.Single(root.GetComponentsInChildren<Component>(true));
    }
}
