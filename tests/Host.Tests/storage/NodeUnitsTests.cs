/*
 * Checks the NodeUnits helpers for node paths and searches, for integer sets kept as bits, and for
 * stack text and created components. The first test grows one three-level node chain as it goes,
 * so its later assertions depend on the components added and the deactivation done before them.
 */
using RavoUnits;
using Engine;

namespace Ravo.Tests;

public class NodeUnitsTests : HostTest
{
    sealed class Tag : Behaviour { }

    [Fact]
    public void Paths_finds_through_inactive_roots_and_component_walks()
    {
        var root = new Node("root");
        var child = new Node("child", root);
        var grand = new Node("grandchild", child);
        Assert.Equal("root", NodeUnits.GetFullName(root));
        Assert.Equal("root/child/grandchild", NodeUnits.GetFullName(grand.AddComponent<Tag>()));
        // The path starts below the given ancestor; only one name is left, so the "." separator
        // does not show.
        Assert.Equal("grandchild", NodeUnits.GetFullName(grand, child, "."));
        Assert.Null(NodeUnits.GetFullName("text"));

        // An inactive root hides its whole branch from Node.FindActive, while the NodeUnits
        // searches still reach it.
        root.SetActive(false);
        Assert.Null(Node.FindActive("root/child"));
        Assert.Same(child, NodeUnits.FindByName("root/child"));
        Assert.Null(NodeUnits.FindByName(""));
        Assert.NotNull(NodeUnits.FindByType<Tag>());
        Assert.Same(grand, NodeUnits.GetByInstanceID(grand.InstanceId));

        var own = child.AddComponent<Tag>();
        Assert.Same(own, NodeUnits.FindComponentInParent<Tag>(child));
        // Only root lies above child, and it has no Tag.
        Assert.Null(NodeUnits.FindComponentInParent<Tag>(child, includeSelf: false));
        Assert.Equal(2, NodeUnits.FindAllComponents<Tag>(root).Length);
        Assert.Single(NodeUnits.FindAllComponentsInParent<Tag>(grand));

        var tree = NodeUnits.Tree(root);
        // The bracket shows a node's own flag: child reads True, yet is grey like its inactive
        // root.
        Assert.StartsWith("<color=#888888>root [False]</color>\n<color=#888888>----child [True]</color>\n", tree);
    }

    [Fact]
    public void Bit_sets_on_ints_and_arrays()
    {
        // The arguments are bit positions: 2^3 + 2^5 = 8 + 32 = 40.
        Assert.Equal(40, NodeUnits.SetEnum(0, 3, 5));
        Assert.Equal([3, 5], NodeUnits.GetHasEnums(40));
        var arr = NodeUnits.SetEnum([], 40);
        // Position 40 falls in element 40 / 32 = 1 at bit 40 % 32 = 8, so the empty array grows to
        // two ints.
        Assert.Equal([0, 1 << 8], arr);
        // Position 99 would need element 3, past the array's end, and counts as not set.
        Assert.False(NodeUnits.HasEnum(arr, 99));
        Assert.True(NodeUnits.HasEnum(arr, 40));
        Assert.True(NodeUnits.HasEnum(1 << 3, 35)); // modulo 32 for single ints
        Assert.Equal(8, NodeUnits.RemoveEnum(40, 5));
        // 7 has bits 0 to 2 set: complete for a count of 3, but bit 3 is missing for 4.
        Assert.True(NodeUnits.IsAllEnum(7, 3) && !NodeUnits.IsAllEnum(7, 4));
        Assert.Equal(2, NodeUnits.HasEnumCount(40));
        Assert.True(NodeUnits.HasAnyEnum(40, 1, 5) && !NodeUnits.HasAllEnum(40, 1, 5));
    }

    [Fact]
    public void Stack_text_and_created_components()
    {
        Assert.Equal("", NodeUnits.GetStackTrace(10_000));
        Assert.Contains("NodeUnitsTests:Stack_text_and_created_components", NodeUnits.GetStackTrace(1));
        // The created component's node is expected under globalObject, so the event manager is
        // initialised first.
        RavoGame.EventManager.Instance.Init();
        var tag = NodeUnits.CreateComponent<Tag>();
        Assert.Same(RavoGame.EventManager.globalObject, tag.Node.Parent);
        Assert.Equal("Tag", tag.Node.Name);
        Assert.Contains("CPU处理核数：\t" + Environment.ProcessorCount, NodeUnits.SysInfo());
    }
}
