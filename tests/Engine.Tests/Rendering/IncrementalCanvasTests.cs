/*
 * Applies random edits to a canvas of images and labels and checks after each step that the
 * incrementally updated batches match those of a forced full rebuild. Build fills _graphics,
 * _cells and _sprites, from which Edit picks its targets, so Build must run first. One seeded
 * Random feeds both, so a failing seed and step can be replayed. xUnit makes a new instance of the
 * class for each theory case, so the lists start empty.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>A canvas that re-composes only what changed must draw exactly what a full rebuild draws.</summary>
public class IncrementalCanvasTests : UITest
{
    readonly List<Graphic> _graphics = new();
    readonly List<Node> _cells = new();
    Sprite[] _sprites = [];

    Canvas Build(Random rng)
    {
        var canvas = MakeCanvas();
        var textures = new Texture[3];
        _sprites = new Sprite[3];
        for (int i = 0; i < 3; i++)
        {
            textures[i] = new Texture(8, 8, "t" + i);
            textures[i].Fill(Color32.White);
            _sprites[i] = Sprite.Whole(textures[i]);
        }
        var masked = Box(canvas.Node, "masked", 120, 80, 60, 20).Node;
        masked.AddComponent<RectMask>();
        for (int i = 0; i < 40; i++)
        {
            // Cells 3, 7, 11 and so on, ten of the 40, go under the mask; the other 30 sit
            // directly on the canvas, which is what lets the search in Edit for an unmasked
            // graphic end.
            var parent = i % 4 == 3 ? masked : canvas.Node;
            var cell = Box(parent, "cell" + i, 20 + rng.Next(40), 10 + rng.Next(30), rng.Next(-150, 150), rng.Next(-90, 90)).Node;
            _cells.Add(cell);
            var img = cell.AddComponent<Image>();
            // About one image in four has no sprite and the rest share three textures, so changes
            // of texture between neighbours are common.
            img.Sprite = rng.Next(4) == 0 ? null : _sprites[rng.Next(3)];
            _graphics.Add(img);
            if (i % 3 == 0)
            {
                var label = Box(cell, "label", 40, 16).Node.AddComponent<Text>();
                label.text = "L" + i;
                label.FontSize = 12;
                _graphics.Add(label);
            }
        }
        return canvas;
    }

    void Edit(Random rng, bool shapeKeeping)
    {
        var g = _graphics[rng.Next(_graphics.Count)];
        // Under the mask a move may clip a graphic away, which changes what is drawn.
        while (shapeKeeping && g.Node.GetComponentInParent<RectMask>() != null) g = _graphics[rng.Next(_graphics.Count)];
        // Kinds 0 to 2 only move or recolour a graphic; 3 to 7 can change texture, text,
        // visibility, sibling order or size, so shape-keeping runs leave them out.
        int kind = shapeKeeping ? rng.Next(3) : rng.Next(8);
        switch (kind)
        {
            case 0: g.UIRect.AnchoredPosition += new Vector2(rng.Next(-3, 4), rng.Next(-3, 4)); break;        // a nudge
            case 1: g.UIRect.AnchoredPosition = new Vector2(rng.Next(-150, 150), rng.Next(-90, 90)); break;   // a jump across others
            case 2: g.Color = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1); break;
            case 3: if (g is Image img) img.Sprite = _sprites[rng.Next(3)]; break;
            case 4: if (g is Text t) t.text = rng.Next(3) == 0 ? "" : "T" + rng.Next(1000); break;
            case 5: g.Enabled = !g.Enabled; break;
            case 6: _cells[rng.Next(_cells.Count)].SetSiblingIndex(0); break;
            case 7: g.UIRect.SizeDelta = new Vector2(rng.Next(0, 60), rng.Next(0, 40)); break;
        }
    }

    static void AssertSameDrawList(Canvas canvas, string step)
    {
        // Has to be captured before MarkOrderDirty, since the forced update replaces the state
        // under test. The next step then starts from a fully rebuilt canvas.
        var incremental = canvas.CaptureBatches();
        canvas.MarkOrderDirty(); // walk, sort and copy everything again
        Canvas.ForceUpdateCanvases();
        var full = canvas.CaptureBatches();
        Assert.True(full.Count == incremental.Count, $"{step}: {incremental.Count} batches, a full rebuild makes {full.Count}");
        for (int b = 0; b < full.Count; b++)
        {
            Assert.True(full[b].Texture == incremental[b].Texture && full[b].Material == incremental[b].Material && full[b].Clip == incremental[b].Clip,
                $"{step}: batch {b} has other state");
            Assert.True(full[b].Vertices.AsSpan().SequenceEqual(incremental[b].Vertices) && full[b].Indices.AsSpan().SequenceEqual(incremental[b].Indices),
                $"{step}: batch {b} holds other geometry");
        }
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, true, false)]
    [InlineData(4, false, true)]
    [InlineData(5, false, true)]
    [InlineData(6, false, false)]
    public void Random_edits_draw_what_a_full_rebuild_draws(int seed, bool shapeKeeping, bool reorder)
    {
        var rng = new Random(seed);
        var canvas = Build(rng);
        canvas.ReorderBatches = reorder;
        Frames(1);
        int fullInFrames = 0;
        for (int step = 0; step < 60; step++)
        {
            for (int k = rng.Next(1, 4); k > 0; k--) Edit(rng, shapeKeeping);
            // Counted around the frame alone, so the rebuild forced by AssertSameDrawList stays
            // out of the total.
            int before = canvas.FullComposeCount;
            Frames(1);
            fullInFrames += canvas.FullComposeCount - before;
            AssertSameDrawList(canvas, $"seed {seed} step {step}");
        }
        // Moves and colour changes keep the draw list's shape: they never compose everything again.
        if (shapeKeeping) Assert.Equal(0, fullInFrames);
        Assert.Empty(Errors);
    }
}
