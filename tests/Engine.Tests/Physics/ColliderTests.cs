/*
 * Tests colliders in three ways: rays cast at one collider or at the whole scene, points tested
 * against a polygon outline, and mouse clicks that reach a collider through a camera. The rays
 * start at z = -10 and run along +z, so a hit's distance is its z plus 10. The click test instead
 * moves a simulated mouse and runs one frame per step.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class ColliderTests : EngineTest
{
    static readonly Ray Down = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    static Ray At(float x, float y) => new(new Vector3(x, y, -10), Vector3.UnitZ);

    /// <summary>
    /// Along the turned axes a point lies at (x + y) / sqrt(2) and (x - y) / sqrt(2), up to sign,
    /// and each must stay within 1. (0.9, 0) gives 0.64, inside; (0.9, 0.9) gives 1.27, outside;
    /// (0, 1.35) gives 0.95, inside.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, true)]     // inside the turned, doubled box (half width 1 along its diagonal axes)
    [InlineData(0.9f, 0.9f, false)]  // a corner of the unturned box, outside the turned one
    [InlineData(0f, 1.35f, true)]    // along the box's diagonal, out to sqrt(2)
    public void Boxes_turn_and_scale_with_their_node(float x, float y, bool hits)
    {
        var box = new Node("box").AddComponent<BoxCollider>();
        box.Node.LocalRotation = Mathf.Euler(new Vector3(0, 0, 45));
        box.Node.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(hits, box.Raycast(At(x, y), out var hit));
        if (hits) Assert.Equal(9f, hit.Distance, 3); // the front face at z = -1
    }

    [Fact]
    public void Spheres_hit_at_their_surface_and_the_nearest_collider_wins_within_the_layer_mask()
    {
        var far = new Node("far").AddComponent<SphereCollider>();
        far.Node.LocalPosition = new Vector3(0, 0, 5);
        var near = new Node("near").AddComponent<SphereCollider>();
        // The largest scale component sets the radius, so the sphere stays round: at radius 1.5 it
        // is hit at z = -1.5, distance 8.5, and missed at x = 1.6.
        near.Node.LocalScale = new Vector3(1, 3, 1);   // radius 0.5 x 3
        near.Node.Layer = 8;

        Assert.True(near.Raycast(Down, out var h));
        Assert.Equal(8.5f, h.Distance, 3);
        Assert.False(near.Raycast(At(1.6f, 0), out _));

        // Written in full because inside this namespace plain Physics would mean
        // Engine.Tests.Physics.
        Assert.True(Engine.Physics.Physics.Raycast(Down, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.True(Engine.Physics.Physics.Raycast(Down, out hit, layerMask: ~(1 << 8)));
        Assert.Same(far, hit.Collider);
        // A reach of 8 falls short of the nearest surface at 8.5.
        Assert.False(Engine.Physics.Physics.Raycast(Down, out _, maxDistance: 8f));
        near.Enabled = false;
        Assert.True(Engine.Physics.Physics.Raycast(Down, out hit));
        Assert.Same(far, hit.Collider);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(1.5f, 1.5f, false)]  // the notch of the L
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(3.5f, 1.5f, true)]   // moved by the node and the offset: the notch's twin is elsewhere
    public void Polygons_contain_points_inside_their_outline(float x, float y, bool inside)
    {
        var poly = new Node("poly").AddComponent<PolygonCollider2D>();
        poly.Points = [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)];
        // Picks the row that moves the polygon. With the node at (2, 0) and an offset of (0, 1),
        // the point (3.5, 1.5) is (1.5, 0.5) in the outline, in the foot of the L. Without the
        // offset it would be (1.5, 1.5), in the notch.
        if (x > 3)
        {
            poly.Node.LocalPosition = new Vector3(2, 0, 3);
            poly.Offset = new Vector2(0, 1);
            x -= 2; y -= 1;
            Assert.Equal(inside, poly.OverlapPoint(new Vector2(x + 2, y + 1)));
            return;
        }
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(x, y)));
    }

    sealed class Counter : Behaviour, IColliderClickHandler
    {
        public List<string> Seen = new();
        public void OnColliderDown(Collider c) => Seen.Add("down");
        public void OnColliderUp(Collider c) => Seen.Add("up");
        public void OnColliderClick(Collider c) => Seen.Add("click");
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_over_the_same_collider()
    {
        var cam = new Node("cam").AddComponent<Camera>();
        cam.Node.LocalPosition = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 1;                      // 100 px per unit; the 320 x 200 screen's centre is (0, 0)
        var box = new Node("button").AddComponent<BoxCollider>();
        var counter = box.Node.AddComponent<Counter>();
        int clicks = 0;
        box.Clicked += _ => clicks++;

        // Runs one frame per call, so each press or release is seen on its own.
        void Pointer(float x, float y, bool down)
        {
            Backend.Input.MousePosition = new Vector2(x, y);
            Backend.Input.MouseButtons[0] = down;
            Frames(1);
        }

        // The box is 1 unit wide, so on screen it covers x 110 to 210 and y 50 to 150; x = 300 is
        // outside it.
        Pointer(160, 100, true);
        Pointer(170, 110, false);
        Assert.Equal(["down", "up", "click"], counter.Seen);
        Assert.Equal(1, clicks);

        // Seen is emptied but clicks is not, so clicks has to stay at 1 from here on.
        counter.Seen.Clear();
        Pointer(165, 100, true);
        Pointer(300, 100, false);                      // released elsewhere: up, no click
        Pointer(300, 100, true);
        Pointer(160, 100, false);                      // pressed elsewhere: nothing
        Assert.Equal(["down", "up"], counter.Seen);
        Assert.Equal(1, clicks);

        cam.CullingMask = ~1;                          // the camera no longer sees the box's layer
        Pointer(160, 100, true);
        Pointer(160, 100, false);
        Assert.Equal(1, clicks);
    }
}
