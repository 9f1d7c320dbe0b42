using System.Collections;

namespace Engine;

/// <summary>
/// A routine running across frames on a behaviour (see <see cref="Behaviour.StartRoutine"/>). It runs its first step
/// at once, then resumes as its yields say. A routine that throws ends with its error logged. Yielding another
/// routine waits for it to end; yielding an enumerator runs it nested.
/// </summary>
public sealed class Routine
{
    enum Wait { None, Frame, Seconds, Realtime, Until, While, Operation, Fixed, EndOfFrame, Routine }

    // The running enumerator; the ones it nested inside wait below it, in a list made only when one nests.
    IEnumerator? _top;
    List<IEnumerator>? _below;
    Wait _wait;
    double _until;
    int _yieldFrame;
    Func<bool>? _condition;
    IAsyncOperation? _operation;
    Routine? _waiter;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    internal Routine(Behaviour owner)
    {
        Owner = owner;
        IsDone = true;
    }

    public Behaviour Owner { get; }

    /// <summary>Finished, failed or stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop() => Finish();

    void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _top = null;
        _below?.Clear();
        _condition = null;
        _operation = null;
        Owner.ForgetRoutine(this);
        var waiter = _waiter;
        _waiter = null;
        if (waiter is { IsDone: false }) waiter.Step();
    }

    /// <summary>Runs until the next yield that has to wait.</summary>
    internal void Step()
    {
        _wait = Wait.None;
        while (!IsDone)
        {
            var top = _top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                if (_below is not { Count: > 0 }) { Finish(); return; }
                _top = _below[^1];
                _below.RemoveAt(_below.Count - 1);
                continue;
            }
            if (Park(top.Current)) return;
        }
    }

    // Records what the yielded value waits for; false means "carry on now".
    bool Park(object? y)
    {
        var sched = World.Routines;
        switch (y)
        {
            case null:
                _wait = Wait.Frame; break;
            case WaitSeconds ws:
                _wait = Wait.Seconds; _until = Time.ElapsedAsDouble + ws.Seconds; break;
            case WaitRealtime wr:
                _wait = Wait.Realtime; _until = Time.RealtimeAsDouble + wr.Seconds; break;
            case WaitUntil wu:
                _wait = Wait.Until; _condition = wu.Condition; break;
            case WaitWhile ww:
                _wait = Wait.While; _condition = ww.Condition; break;
            case WaitFixedStep:
                _wait = Wait.Fixed; sched.FixedWaits.Add(this); return true;
            case WaitEndOfFrame:
                _wait = Wait.EndOfFrame; sched.EndWaits.Add(this); return true;
            case IEnumerator nested:
                (_below ??= new List<IEnumerator>(2)).Add(_top!);
                _top = nested;
                return false;
            case Routine other:
                if (other.IsDone || other == this) return false;
                _wait = Wait.Routine; other._waiter = this; return true;
            case IAsyncOperation op:
                if (op.IsDone) return false;
                _wait = Wait.Operation; _operation = op; break;
            default:
                _wait = Wait.Frame; break; // anything else waits one frame
        }
        _yieldFrame = Time.FrameCount;
        sched.FrameWaits.Add(this);
        return true;
    }

    // Frame-phase readiness; never in the frame of the yield itself.
    internal bool IsReady()
    {
        if (_yieldFrame >= Time.FrameCount) return false;
        switch (_wait)
        {
            case Wait.Frame: return true;
            case Wait.Seconds: return Time.ElapsedAsDouble + Time.Tolerance >= _until;
            case Wait.Realtime: return Time.RealtimeAsDouble + Time.Tolerance >= _until;
            case Wait.Operation: return _operation!.IsDone;
            case Wait.Until:
            case Wait.While:
                bool value;
                try { value = _condition!(); }
                catch (Exception e)
                {
                    Log.Exception(e, Owner);
                    Finish();
                    return false;
                }
                return _wait == Wait.Until ? value : !value;
            default: return false;
        }
    }
}
