/*
 * Factory calls and bulk controls for animating values over time. A factory only constructs a
 * tween; the tweener constructors add it to TweenManager, whose next AfterUpdate pass begins to
 * advance it, so settings chained onto the returned object are in place by then. The bulk calls
 * work the other way: they borrow a pooled snapshot from TweenManager, walk it, skip tweens that
 * are dead or owned by a sequence, and hand the list back with Return. After that the list must
 * not be touched, since Return clears it for reuse.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens. Node tweens take the node as their target, so <see cref="Kill(object, bool)"/> on the node
/// stops them; a destroyed target ends its tweens. All methods are plain static calls (scripts call them too).
/// </summary>
[ScriptVisible]
public static partial class Tweens
{
    /// <summary>
    /// The delegate forms set no target, so killing by node or object misses these tweens until the
    /// caller gives them a target or id.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => new(getter, setter, end, duration);

    public static Sequence Sequence() => new();

    /// <summary>
    /// The node constructor sets the target itself and throws ArgumentException when the channel's
    /// value type differs from the tweener's, so a mismatch shows only at run time.
    /// </summary>
    public static Tweener<Vector3> Move(this Node node, Vector3 to, float duration) =>
        new(node, NodeChannel.Position, to, duration);

    public static Tweener<Vector3> LocalMove(this Node node, Vector3 to, float duration) =>
        new(node, NodeChannel.LocalPosition, to, duration);

    /// <summary>
    /// Tweens the X channel alone as a float, rather than a whole position as Move does.
    /// </summary>
    public static Tweener<float> MoveX(this Node node, float to, float duration) =>
        new(node, NodeChannel.PositionX, to, duration);

    public static Tweener<float> MoveY(this Node node, float to, float duration) =>
        new(node, NodeChannel.PositionY, to, duration);

    public static Tweener<float> LocalMoveX(this Node node, float to, float duration) =>
        new(node, NodeChannel.LocalPositionX, to, duration);

    public static Tweener<float> LocalMoveY(this Node node, float to, float duration) =>
        new(node, NodeChannel.LocalPositionY, to, duration);

    public static Tweener<Vector3> Scale(this Node node, Vector3 to, float duration) =>
        new(node, NodeChannel.LocalScale, to, duration);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2) and goes to the vector overload.
    /// </summary>
    public static Tweener<Vector3> Scale(this Node node, float to, float duration) => Scale(node, new Vector3(to), duration);

    /// <summary>Rotates to Euler degrees in world space, as <paramref name="mode"/> says.</summary>
    public static Tween Rotate(this Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateCore(node, euler, duration, mode, local: false);

    public static Tween LocalRotate(this Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateCore(node, euler, duration, mode, local: true);

    /// <summary>
    /// Returns the base Tween because each mode builds a different tween type.
    /// </summary>
    static Tween RotateCore(Node node, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        Func<Quaternion> get = local ? () => node.LocalRotation : () => node.Rotation;
        Action<Quaternion> set = local ? q => node.LocalRotation = q : q => node.Rotation = q;
        switch (mode)
        {
            // The end is turned into an orientation first, so whole turns are lost: 370 degrees
            // about one axis ends where 10 does.
            case RotateMode.Fast:
                return Target(new Tweener<Quaternion>(get, set, Mathf.Euler(euler), duration), node);
            // Interpolates the Euler angles themselves and converts on each write, so going from 0
            // to 720 about one axis makes two full turns.
            case RotateMode.FastBeyond360:
                return Target(new Tweener<Vector3>(() => Mathf.ToEuler(get()), e => set(Mathf.Euler(e)), euler, duration), node);
            default:
                return Target(new AxisAddRotation(get, set, euler, duration), node);
        }
    }

    public static PathTween Path(this Node node, Vector3[] points, float duration, PathType type = PathType.Linear, int resolution = 10)
    {
        // Built from delegates that don't reveal the node, so the target is set separately;
        // without it Kill on the node would not find the path.
        var t = new PathTween(() => node.Position, v => node.Position = v, points, duration, type, resolution);
        t.SetTarget(node);
        return t;
    }

    public static PathTween LocalPath(this Node node, Vector3[] points, float duration, PathType type = PathType.Linear, int resolution = 10)
    {
        var t = new PathTween(() => node.LocalPosition, v => node.LocalPosition = v, points, duration, type, resolution);
        t.SetTarget(node);
        return t;
    }

    /// <summary>Kills every tween (not inside a sequence) whose target is <paramref name="target"/> or whose id equals it, in the order they were made; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // The snapshot lets callbacks run by Kill start or end tweens without disturbing this
        // walk; tweens they create are not in it and survive. A null target selects the tweens
        // that have none.
        var list = TweenManager.Matching(target);
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || t.Parent != null) continue; // killed or taken into a sequence by an earlier callback
            t.Kill(complete);
            n++;
        }
        TweenManager.Return(list);
        return n;
    }

    /// <summary>Completes every tween whose target (or id) is <paramref name="target"/>.</summary>
    public static int Complete(object target)
    {
        var list = TweenManager.Matching(target);
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Completing one tween can run callbacks that end a later one in the snapshot, so
            // state is checked at each step and only tweens completed here are counted.
            if (!t.IsActive || t.Parent != null) continue;
            t.Complete();
            n++;
        }
        TweenManager.Return(list);
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        // This copies the manager's lists unfiltered, and a killed tween stays in them until the
        // next pass. With three listed and one already killed this frame, the check below skips it
        // and the result is 2.
        var list = TweenManager.All();
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || t.Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        TweenManager.Return(list);
        return n;
    }

    /// <summary>Whether a tween with this target (not id) is playing.</summary>
    public static bool IsTweening(object target)
    {
        // The index answers for a real target; null means untargeted tweens, which are found by
        // scanning a snapshot up to the first one playing.
        if (target != null) return TweenManager.AnyPlaying(target);
        var list = TweenManager.Matching(null);
        bool found = false;
        for (int i = 0; i < list.Count && !found; i++) found = list[i] is { IsPlaying: true, IsActive: true, Parent: null };
        TweenManager.Return(list);
        return found;
    }

    /// <summary>
    /// Generic so that the caller gets back the concrete tween type it passed in.
    /// </summary>
    static T Target<T>(T tween, object target) where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }
}
