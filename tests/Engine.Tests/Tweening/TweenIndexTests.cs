using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests;

/// <summary>Kill, Complete and IsTweening find tweens through the manager's index by target and id.</summary>
public class TweenIndexTests : EngineTest
{
    readonly List<string> _killed = new();
    float _value;

    Tween Named(string name, Tween t) => t.OnKill(() => _killed.Add(name));

    Tweener<float> Value(float to) => Tweens.To(() => _value, v => _value = v, to, 1f);

    [Fact]
    public void Kill_walks_a_targets_tweens_in_the_order_they_were_made_and_ids_match_by_value()
    {
        var a = new Node("a");
        var b = new Node("b");
        Named("a1", a.LocalMove(Vector3.One, 1f));
        Named("b1", b.LocalMove(Vector3.One, 1f));
        Named("id7", Value(1).SetId(7));
        Named("a2", a.Scale(2f, 1f));
        var late = Named("a3", Value(2).SetTarget(a)); // targeted after it was made
        Named("a+id", a.LocalMoveX(5, 1f).SetId(a));   // by target and by id: once
        Frames(1);
        var restarted = Named("a0", a.MoveY(3, 0.01f).SetAutoKill(false));
        Frames(2); // completed, and kept: no auto kill
        late.Restart(); // still in the manager: keeps its place, listed once

        Assert.Equal(5, Tweens.Kill(a));
        Assert.Equal(["a1", "a2", "a3", "a+id", "a0"], _killed);
        Assert.Equal(1, Tweens.Kill(7)); // a boxed id equal to the one set
        Assert.Equal(0, Tweens.Kill(new object()));
        Assert.True(Tweens.IsTweening(b));
        Assert.False(Tweens.IsTweening(a));

        // Retargeting moves a tween between targets.
        var moved = Value(3).SetTarget(a);
        moved.SetTarget(b);
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(2, Tweens.Complete(b));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Callbacks_that_kill_or_make_tweens_while_a_kill_walks_see_consistent_lists()
    {
        var a = new Node("a");
        var b = new Node("b");
        Named("b1", b.LocalMove(Vector3.One, 1f));
        a.LocalMove(Vector3.One, 1f).OnKill(() =>
        {
            _killed.Add("a1");
            Tweens.Kill(b);                          // nested kill of another target
            Named("a-new", a.Scale(2f, 1f));         // a new tween on the target being killed: not in this walk
        });
        Named("a2", a.MoveX(1, 1f));
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(["a1", "b1", "a2"], _killed);
        Assert.True(Tweens.IsTweening(a));
        Frames(2);
        Assert.Equal(1, Tweens.Kill(a));
    }

    [Fact]
    public void Finding_tweens_allocates_nothing_once_warm()
    {
        var nodes = new Node[50];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new Node("n" + i);
            nodes[i].LocalMove(Vector3.One, 5f).SetLoops(-1);
        }
        var stranger = new object();
        Frames(2);
        Tweens.Kill(stranger); Tweens.Complete(stranger); Tweens.IsTweening(nodes[0]); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Tweens.Kill(stranger);
            Tweens.Complete(stranger);
            Assert.True(Tweens.IsTweening(nodes[i % nodes.Length]));
        }
        Tweens.Kill(nodes[3]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
