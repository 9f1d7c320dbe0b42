/*
 * Moves a node by sampling curves over elapsed time. Move stores the start, offset and duration
 * and resets the clock; Update then advances the clock each frame, places the node and lets
 * CallBack end the move. A positive totalTime is what marks a move as running, so ending or
 * stopping one means setting it to zero.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using RavoUnits;

/// <summary>Moves its node along three per-axis progress curves (and optionally scales it), once per frame.</summary>
[ScriptVisible]
public sealed class CurveMove : Behaviour
{
    public AnimationCurve elasticX = AnimationCurve.Identity();
    public AnimationCurve elasticZ = AnimationCurve.Identity();
    public AnimationCurve elasticY = AnimationCurve.Identity();
    public bool pause;
    public Vector3 startPos;
    public float totalTime;
    public Vector3 distanceUnit;
    public float elapseTime;
    [NonSerialized] public Callback<CurveMove>? moveEndCallback;
    public AnimationCurve elasticScale = AnimationCurve.Identity();
    public Vector3 scaleRatio = Vector3.One;
    public bool scale;
    public Vector3 startScale = new(0.3f);
    public Vector3 targetScale = Vector3.One;

    protected override void Awake()
    {
        // Worked out once here, so later changes to startScale or targetScale do not alter it.
        // With 0.3 and 1 the ratio is 0.7, and a curve value of 0.5 gives a scale of 0.65.
        if (scale) scaleRatio = targetScale - startScale;
    }

    public void Play()
    {
        Node.LocalPosition = Vector3.Zero;
        MoveTo(new Vector3(0, 400, 0), 5, null);
    }

    public void MoveTo(Vector3 target_local_pos, float total_time, Callback<CurveMove>? move_end_callback) =>
        Move(target_local_pos - Node.LocalPosition, total_time, move_end_callback);

    /// <summary>
    /// The distance is an offset in the parent's space, not a destination. A total time of zero or
    /// less starts nothing: Update returns early and does not reach the callback.
    /// </summary>
    public void Move(Vector3 distance_unit, float total_time, Callback<CurveMove>? move_end_callback)
    {
        startPos = Node.LocalPosition;
        if (scale) Node.LocalScale = startScale;
        totalTime = total_time;
        distanceUnit = distance_unit;
        moveEndCallback = move_end_callback;
        elapseTime = 0;
    }

    public bool IsMoveing() => totalTime > 0;

    /// <summary>
    /// The node stays where the last frame put it, and Update no longer reaches the callback.
    /// </summary>
    public void StopMove() => totalTime = 0;

    public void Pause(bool isPause) => pause = isPause;

    public bool Check() => !pause && totalTime > 0;

    protected override void Update()
    {
        if (pause || totalTime <= 0) return;
        elapseTime += Time.DeltaTime;
        float e = elapseTime / totalTime; // not clamped: the last frame samples slightly past the end
        Node.LocalPosition = startPos + new Vector3(distanceUnit.X * elasticX.Evaluate(e), distanceUnit.Y * elasticY.Evaluate(e), distanceUnit.Z * elasticZ.Evaluate(e));
        if (scale)
        {
            float s = elasticScale.Evaluate(e);
            Node.LocalScale = scaleRatio * s + startScale;
        }
        CallBack();
    }

    public void CallBack()
    {
        if (elapseTime < totalTime) return;
        // Cleared before the callback runs, so IsMoveing is false inside it and a move started
        // there keeps its own duration.
        totalTime = 0;
        elapseTime = 0;
        moveEndCallback?.Invoke(this);
        moveEndCallback = null; // a move started inside the callback loses its callback too
    }
}
