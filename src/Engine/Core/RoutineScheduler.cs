namespace Engine;

/// <summary>Where parked routines wait, one list per resume point of the frame.</summary>
internal sealed class RoutineScheduler
{
    public List<Routine> FrameWaits = new();
    public List<Routine> FixedWaits = new();
    public List<Routine> EndWaits = new();
    List<Routine> _spare = new();

    /// <summary>After Update: resumes every routine whose wait is over, checked in the order they parked.</summary>
    public void RunFramePhase()
    {
        var current = Swap(ref FrameWaits);
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsDone) continue;
            if (r.IsReady()) r.Step();
            else if (!r.IsDone) FrameWaits.Add(r);
        }
        Recycle(current);
    }

    /// <summary>After a fixed step: resumes everything that was waiting for it.</summary>
    public void RunFixedPhase() => RunAll(ref FixedWaits);

    /// <summary>After rendering: resumes everything that was waiting for the end of the frame.</summary>
    public void RunEndOfFramePhase() => RunAll(ref EndWaits);

    void RunAll(ref List<Routine> list)
    {
        if (list.Count == 0) return;
        var current = Swap(ref list);
        for (int i = 0; i < current.Count; i++)
            if (!current[i].IsDone) current[i].Step();
        Recycle(current);
    }

    List<Routine> Swap(ref List<Routine> list)
    {
        var current = list;
        list = _spare;
        _spare = null!;
        return current;
    }

    void Recycle(List<Routine> list)
    {
        list.Clear();
        _spare = list;
    }

    public void Clear()
    {
        FrameWaits.Clear();
        FixedWaits.Clear();
        EndWaits.Clear();
    }
}
