/*
 * Keeps scheduled calls in a list and fires the due ones in the order they were added. Cancelling
 * or finishing a call only marks its entry dead; Run compacts the list after its pass and moves
 * dead entries to a free stack, from which Add reuses them. Each live entry is also counted in its
 * owner's _invokeCount, raised by Add and lowered by Kill.
 */
namespace Engine;

/// <summary>Named delayed calls of behaviours, fired after Update once their time has come.</summary>
internal sealed class InvokeQueue
{
    sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        /// <summary>
        /// Only a value above 0 repeats; 0 also fires once.
        /// </summary>
        public double Rate;   // below 0: once
        public int Frame;     // frame it was scheduled in; never fires in that frame's pass
        public bool Dead;
    }

    readonly List<Entry> _entries = new();
    readonly Stack<Entry> _free = new();
    int _dead;

    public void Add(Behaviour owner, string name, Action<Behaviour> call, double delay, double rate)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner; e.Name = name; e.Call = call;
        e.Due = Time.ElapsedAsDouble + delay; e.Rate = rate; e.Frame = Time.FrameCount; e.Dead = false;
        _entries.Add(e);
        owner._invokeCount++;
    }

    public void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead && e.Owner == owner && (name == null || e.Name == name)) Kill(e);
        }
    }

    public bool Has(Behaviour owner, string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead && e.Owner == owner && e.Name == name) return true;
        }
        return false;
    }

    void Kill(Entry e)
    {
        // The entry stays in the list because a running callback may cancel calls, and removing
        // entries here would shift the indices Run is looping over.
        e.Dead = true;
        e.Owner._invokeCount--;
        _dead++;
    }

    public void Run()
    {
        double now = Time.ElapsedAsDouble + Time.Tolerance;
        int frame = Time.FrameCount;
        int count = _entries.Count; // calls scheduled by calls wait for the next pass
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            // A call added in frame 10 with no delay therefore fires in frame 11 at the earliest.
            if (e.Dead || e.Frame >= frame || e.Due > now) continue;
            var call = e.Call;
            var owner = e.Owner;
            // Settled before the call, so a callback can cancel its own repeat, and Has no longer
            // finds a one-shot that is firing. Due moves one Rate per pass: due 1.0, rate 0.5 and
            // now 2.2 fires once and leaves 1.5, still due next pass.
            if (e.Rate > 0) e.Due += e.Rate;
            else Kill(e);
            try { call(owner); }
            catch (Exception ex) { Log.Exception(ex, e.Owner); }
        }
        if (_dead > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Dead)
            {
                // Clears the references so that a pooled entry does not keep its behaviour or
                // delegate alive.
                e.Owner = null!; e.Call = null!;
                _free.Push(e);
            }
            else _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
        _dead = 0;
    }

    public void Clear()
    {
        _entries.Clear();
        _dead = 0;
    }
}
