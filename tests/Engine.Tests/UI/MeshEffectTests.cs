/*
 * Checks how mesh effects rewrite an Image's vertices: the order they run in, when they run again,
 * and what Shadow and Outline add. Nudge is a probe that logs the vertex count it receives, so the
 * shared journal shows both the order of effects and what earlier ones did to the mesh. Meshes are
 * rebuilt during Frames, so results are read after it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class MeshEffectTests : UITest
{
    /// <summary>Notes its name into a shared list and moves every vertex right by one unit.</summary>
    public sealed class Nudge : MeshEffect
    {
        public List<string>? Journal;
        public string Tag = "";
        public override void ModifyMesh(VertexHelper vh)
        {
            // Noted before the vertices move; with no journal the effect still moves them.
            Journal?.Add(Tag + ":" + vh.CurrentVertCount);
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetUIVertex(i);
                v.Position += Vector3.UnitX;
                vh.SetUIVertex(v, i);
            }
        }
    }

    Image MakeImage(out Node node)
    {
        var canvas = MakeCanvas();
        node = Box(canvas.Node, "img", 10, 10).Node;
        return node.AddComponent<Image>();
    }

    [Fact]
    public void Effects_run_in_component_order_on_every_rebuild_and_skip_disabled_ones()
    {
        var img = MakeImage(out var node);
        var journal = new List<string>();
        var first = node.AddComponent<Nudge>();
        first.Tag = "first"; first.Journal = journal;
        node.AddComponent<Shadow>();
        var last = node.AddComponent<Nudge>();
        last.Tag = "last"; last.Journal = journal;
        Frames(1);
        Assert.Equal(["first:4", "last:8"], journal); // the shadow doubled the mesh between them

        journal.Clear();
        // Counts of 4 and 8 again show that a rebuild starts from a fresh quad, not from the last
        // result.
        img.Color = Color.Red;
        Frames(1);
        Assert.Equal(["first:4", "last:8"], journal);

        journal.Clear();
        first.Enabled = false; // disabling an effect rebuilds without it
        Frames(1);
        Assert.Equal(["last:8"], journal);
    }

    [Fact]
    public void Shadow_and_outline_put_tinted_moved_copies_before_the_original()
    {
        var img = MakeImage(out var node);
        img.Color = Color.White;
        var shadow = node.AddComponent<Shadow>();
        shadow.EffectDistance = V(2, -3);
        shadow.EffectColor = new Color(0, 0, 0, 0.5f);
        Frames(1);
        var v = img.MeshVertices.ToArray();
        Assert.Equal(8, v.Length);
        Assert.Equal(12, img.MeshIndexCount);
        for (int i = 0; i < 4; i++)
        {
            // The copy comes first in the mesh, so the original is drawn over it.
            Assert.Equal(v[i + 4].Position + new Vector3(2, -3, 0), v[i].Position);
            Assert.Equal(new Color32(0, 0, 0, 128), v[i].Color);
            Assert.Equal(new Color32(255, 255, 255, 255), v[i + 4].Color);
        }

        // Must be gone before the outline runs, or the outline would multiply 8 vertices instead
        // of 4.
        EngineObject.DestroyImmediate(shadow);
        var outline = node.AddComponent<Outline>();
        outline.EffectDistance = V(1, 1);
        Frames(1);
        v = img.MeshVertices.ToArray();
        Assert.Equal(20, v.Length);
        // Four copies of 4 vertices come first, so the original starts at 16 and k * 4 is the
        // first vertex of copy k.
        var offsets = Enumerable.Range(0, 4).Select(k => v[k * 4] .Position - v[16].Position).ToArray();
        Assert.Equal([new(1, 1, 0), new(1, -1, 0), new(-1, 1, 0), new(-1, -1, 0)], offsets);
        Assert.Equal(30, img.MeshIndexCount);
    }

    [Fact]
    public void A_graphic_alpha_carries_into_its_shadow()
    {
        var img = MakeImage(out var node);
        img.Color = new Color(1, 1, 1, 0.5f);
        node.AddComponent<Shadow>().EffectColor = new Color(0, 0, 0, 1f);
        Frames(1);
        // Vertex 0 belongs to the shadow: its alpha of 1 is scaled by the image's 0.5, and 127.5
        // rounds to 128.
        Assert.Equal(128, img.MeshVertices[0].Color.a);
    }
}
