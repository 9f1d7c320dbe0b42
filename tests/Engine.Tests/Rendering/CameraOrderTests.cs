/*
 * Checks the order in which Camera.SortByDepth lists the enabled cameras, in both directions and
 * with equal depths.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraOrderTests : EngineTest
{
    [Fact]
    public void Cameras_sort_by_depth_both_ways_and_keep_enable_order_within_a_depth()
    {
        var a = new Node("a").AddComponent<Camera>();
        var b = new Node("b").AddComponent<Camera>();
        var c = new Node("c").AddComponent<Camera>();
        var d = new Node("d").AddComponent<Camera>();
        a.Depth = 1; b.Depth = 0; c.Depth = 1; d.Depth = -2;
        var list = new List<Camera>();
        Camera.SortByDepth(list, highestFirst: false);
        Assert.Equal([d, b, a, c], list);   // drawing order
        // Not the reverse of the first list: a stays before c. The list is passed in full, so the
        // method has to empty it first.
        Camera.SortByDepth(list, highestFirst: true);
        Assert.Equal([a, c, b, d], list);   // the order clicks try them
    }
}
