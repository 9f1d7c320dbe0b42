/*
 * Checks two small components: one that catches pointer clicks over a square, and one that turns
 * its node at a steady rate. The first test lays the mask over a click counter and clicks the same
 * spot in three states, so the counter rises only when the click gets through. The second compares
 * the node's rotation after a known time with the expected angle.
 */
using Engine;
using Engine.Events;
using RavoUI;

namespace Ravo.Tests;

/// <summary>The invisible pointer catcher and the spinner of the tree view's family.</summary>
public class EventMaskTests : KitTest
{
    sealed class Counter : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void An_interactable_mask_catches_clicks_over_what_lies_behind_and_an_idle_one_lets_them_through()
    {
        var behind = Box(Canvas.Node, "Behind", 10, 10, 100, 100).Node.AddComponent<Counter>();
        // The mask is created after the counter under the same canvas and covers the same square,
        // so a click at (50, 50) lies inside both.
        var maskNode = new Node("Mask", Canvas.Node);
        var rect = maskNode.AddComponent<Engine.UI.UIRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = System.Numerics.Vector2.Zero;
        rect.SizeDelta = new System.Numerics.Vector2(100, 100);
        rect.AnchoredPosition = new System.Numerics.Vector2(10, 10);
        var mask = maskNode.AddComponent<EventMask>();

        void Click() { Press(50, 50); Release(); }

        Click();
        Assert.Equal(0, behind.Clicks);
        mask.interactable = false;
        Click();
        Assert.Equal(1, behind.Clicks);
        // The mask is made interactable again before being disabled, so the second click that gets
        // through is due to `Enabled` alone.
        mask.interactable = true;
        mask.Enabled = false;
        Click();
        Assert.Equal(2, behind.Clicks);
    }

    [Fact]
    public void The_spinner_turns_its_node_by_speed_degrees_a_second()
    {
        var spin = new Node("Spin").AddComponent<RotateScript>();
        Assert.Equal(1f, spin.speed);
        spin.speed = -90;
        // Ten frames are 0.5 s, so -90 degrees a second gives -45 about the z axis.
        Frames(10); // 0.5 s
        var q = spin.Node.LocalRotation;
        var expected = Engine.Mathf.Euler(new System.Numerics.Vector3(0, 0, -45));
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // limit of 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, expected)) > 0.9999f, $"rotation {q}");
    }
}
