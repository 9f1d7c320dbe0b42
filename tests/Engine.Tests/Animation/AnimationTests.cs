/*
 * Tests curve evaluation, and an animator that plays clips, fires events and moves between states.
 * CurveTests needs no engine loop. AnimatorTests builds a two-state controller in Controller, puts
 * it on a small node tree in Rig, and advances it with Frames, where one frame is 0.05 s. The
 * expected frame numbers and poses follow from that step and the clip lengths, so changing either
 * means working them out again.
 */
using Engine.Animation;

namespace Engine.Tests;

public class CurveTests
{
    [Fact]
    public void Hermite_between_keys_and_held_outside()
    {
        var line = AnimationCurve.Identity();
        Assert.Equal(0.25f, line.Evaluate(0.25f), 5);
        Assert.Equal(0f, line.Evaluate(-3f));
        Assert.Equal(1f, line.Evaluate(7f));

        // Flat tangents: smoothstep 3s² - 2s³ between 0 and 1.
        var ease = AnimationCurve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.15625f, ease.Evaluate(0.5f), 5);
        // Time 1 is the middle of the two-second curve, so s = 0.5 and the value is half of the
        // rise.
        Assert.Equal(0.5f, ease.Evaluate(1f), 5);

        // Tangents shape the middle: h10·dt·out0 + h11·dt·in1 at s = 0.5 is dt·(out0 - in1)/8.
        var bent = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        // The out tangent 4 adds 4 / 8 to the middle value 0.5, giving 1.
        Assert.Equal(0.5f + 4f / 8f, bent.Evaluate(0.5f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }
}

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Target of the clips below. Events find OnHit and OnEnd by name and a curve writes Level, so
    /// renaming a member or the class means changing the strings in Controller too.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        public float Level;
        void OnHit(int n) => Calls.Add($"hit {n}@{Time.FrameCount}");
        void OnEnd() => Calls.Add($"end@{Time.FrameCount}");
    }

    /// <summary>
    /// Idle loops until the trigger RoleFire is set; Fire plays once and returns to Idle at its
    /// end.
    /// </summary>
    static AnimatorController Controller()
    {
        var idle = new AnimationClip("idle", 0.2f, loop: true);
        idle.AddEvent(new AnimationEvent { time = 0.1f, functionName = "OnHit", intParameter = 7 });
        // The first argument is the path below the animator's node and the second the component
        // type; an empty type here means the node's own properties.
        idle.SetCurve("Arm", "", "localPosition.x", AnimationCurve.Linear(0, 0, 0.2f, 10));
        var fire = new AnimationClip("fire", 0.1f);
        fire.AddEvent(new AnimationEvent { time = 0.1f, functionName = "OnEnd" });
        // The empty path means the animator's own node. A nested type is named with a plus sign,
        // as reflection writes it.
        fire.SetCurve("", "Engine.Tests.AnimatorTests+Receiver", "Level", AnimationCurve.Linear(0, 0, 0.1f, 1));
        var layer = new AnimatorLayer { defaultState = "Idle" };
        layer.states.Add(new AnimatorState
        {
            name = "Idle", clip = idle,
            transitions = { new AnimatorTransition { to = "Fire", conditions = { new AnimatorCondition { parameter = "RoleFire", mode = ConditionMode.If } } } },
        });
        // tween_speed multiplies the playing speed, and exitTime 1 is one full pass of the clip.
        layer.states.Add(new AnimatorState
        {
            name = "Fire", clip = fire, speedParameter = "tween_speed",
            transitions = { new AnimatorTransition { to = "Idle", hasExitTime = true, exitTime = 1f } },
        });
        var c = new AnimatorController { name = "role", layers = { layer } };
        c.parameters.Add(new AnimatorParameter { name = "RoleFire", type = AnimatorParameterType.Trigger });
        c.parameters.Add(new AnimatorParameter { name = "tween_speed", type = AnimatorParameterType.Float, defaultFloat = 1 });
        return c;
    }

    (Node, Animator, Receiver) Rig()
    {
        var root = new Node("role");
        // The name must match the path "Arm" used by the idle clip's curve.
        new Node("Arm", root);
        var rec = root.AddComponent<Receiver>();
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller();
        return (root, anim, rec);
    }

    [Fact]
    public void Events_fire_once_per_loop_and_curves_move_the_tree()
    {
        var (root, anim, rec) = Rig();
        Frames(7); // 0.35 s of a 0.2 s loop: the 0.1 s event passes twice
        // Frame 2 is at 0.1 s and frame 6 at 0.3 s, which is 0.1 s into the second loop.
        Assert.Equal(["hit 7@2", "hit 7@6"], rec.Calls);
        Assert.Equal(7.5f, root.Find("Arm")!.LocalPosition.X, 3); // 0.35 mod 0.2 = 0.15
        // Normalised time keeps counting over loops: 0.35 / 0.2 = 1.75.
        Assert.Equal(1.75f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void A_trigger_switches_state_once_and_exit_time_returns()
    {
        var (_, anim, rec) = Rig();
        Frames(1);
        anim.SetTrigger("RoleFire");
        // This frame makes the switch and leaves Fire at time 0; the next frame is the first to
        // advance it.
        Frames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Fire"));
        Assert.False(anim.IsTriggerSet("RoleFire")); // consumed
        anim.SetFloat("tween_speed", 0.5f);          // half speed: 0.1 s clip lasts 0.2 s
        Frames(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Fire"));
        // Three frames of 0.05 s at half speed are 0.075 s of a 0.1 s clip, so Level stands at
        // 0.75.
        Assert.Equal(0.75f, rec.Level, 3);
        Frames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Frame 6 brings Fire to its full 0.1 s: the event at the very end still fires although
        // the state is left in the same frame. The filter drops the idle clip's own hits.
        Assert.Equal(["end@6"], rec.Calls.Where(c => c.StartsWith("end")));
    }

    [Fact]
    public void Play_at_a_normalised_time_applies_the_pose_at_once()
    {
        var (root, anim, _) = Rig();
        anim.Play("Idle", 0, 0.5f);
        // No frame has run since Play. Half of the 0.2 s clip is 0.1 s, where the curve from 0 to
        // 10 gives 5.
        Assert.Equal(5f, root.Find("Arm")!.LocalPosition.X, 3);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        anim.Play("Nope");
        Assert.Contains(Logged, l => l.Text.Contains("no state 'Nope'"));

        var over = new AnimatorOverrideController(anim.runtimeAnimatorController!);
        var fast = new AnimationClip("idle2", 0.1f, loop: true);
        // An override is keyed by the clip it replaces; the states and transitions of the base
        // controller stay in use.
        over[over.animationClips[0]] = fast;
        anim.runtimeAnimatorController = over;
        Assert.Equal(0.1f, anim.GetCurrentAnimatorStateInfo(0).Length);
        Assert.Equal(["idle2", "fire"], over.animationClips.Select(c => c.name));
    }
}
