/*
 * Keeps the static state that drives behaviours through a frame. Register sorts a behaviour into
 * one list per callback it has, and the Run and Broadcast methods walk those lists, logging an
 * exception from one callback so that the rest still run. QueueStart feeds RunStarts, which has to
 * come before the update passes because they skip behaviours that have not started.
 * ScheduleDestroy collects timed destructions for RunDestroys, and Reset empties everything for a
 * new world. The state is shared without locks, so calls must not overlap across threads.
 */
namespace Engine;

/// <summary>The engine's frame-wide bookkeeping: callback lists, pending starts, routines, delayed calls and destroys.</summary>
internal static class World
{
    public static readonly BehaviourList Updates = new();
    public static readonly BehaviourList LateUpdates = new();
    public static readonly BehaviourList FixedUpdates = new();
    public static readonly BehaviourList Guis = new();
    public static readonly BehaviourList Pauses = new();
    public static readonly BehaviourList Focuses = new();
    public static readonly BehaviourList Quits = new();
    public static readonly RoutineScheduler Routines = new();
    public static readonly InvokeQueue Invokes = new();

    static readonly List<Behaviour> s_startQueue = new();
    /// <summary>
    /// Due is an absolute time on the Time.ElapsedAsDouble clock, not a remaining delay, so waiting
    /// entries need no update each frame.
    /// </summary>
    static readonly List<(EngineObject Obj, double Due)> s_destroys = new();

    /// <summary>Counts resets; work that belongs to one world can tell it is stale.</summary>
    public static int Generation;

    public static void Register(Behaviour b)
    {
        b._registered = true;
        // The flags are kept on the behaviour so that Unregister visits the same lists. A type
        // with Update and Gui, for example, joins Updates and Guis only.
        var f = b._callbacks = BehaviourCallbackTable.For(b.GetType());
        if ((f & BehaviourCallbacks.Update) != 0) Updates.Add(b);
        if ((f & BehaviourCallbacks.LateUpdate) != 0) LateUpdates.Add(b);
        if ((f & BehaviourCallbacks.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((f & BehaviourCallbacks.Gui) != 0) Guis.Add(b);
        if ((f & BehaviourCallbacks.Pause) != 0) Pauses.Add(b);
        if ((f & BehaviourCallbacks.Focus) != 0) Focuses.Add(b);
        if ((f & BehaviourCallbacks.Quit) != 0) Quits.Add(b);
    }

    /// <summary>
    /// MarkRemoved is not told which behaviour left, so this only flags the lists. Until they are
    /// tidied, the passes rely on their _live check to skip the entry.
    /// </summary>
    public static void Unregister(Behaviour b)
    {
        var f = b._callbacks;
        if ((f & BehaviourCallbacks.Update) != 0) Updates.MarkRemoved();
        if ((f & BehaviourCallbacks.LateUpdate) != 0) LateUpdates.MarkRemoved();
        if ((f & BehaviourCallbacks.FixedUpdate) != 0) FixedUpdates.MarkRemoved();
        if ((f & BehaviourCallbacks.Gui) != 0) Guis.MarkRemoved();
        if ((f & BehaviourCallbacks.Pause) != 0) Pauses.MarkRemoved();
        if ((f & BehaviourCallbacks.Focus) != 0) Focuses.MarkRemoved();
        if ((f & BehaviourCallbacks.Quit) != 0) Quits.MarkRemoved();
    }

    public static void QueueStart(Behaviour b)
    {
        b._startQueued = true;
        s_startQueue.Add(b);
    }

    /// <summary>Runs Start for every behaviour enabled since the last call (and those their Starts enable).</summary>
    public static void RunStarts()
    {
        // Count is read again on each turn, so behaviours queued by a running Start are reached in
        // this same call. The queue is emptied only after the loop, which keeps the indexes valid.
        for (int i = 0; i < s_startQueue.Count; i++)
        {
            var b = s_startQueue[i];
            // Cleared even when the start below is skipped, since the entry is about to leave the
            // queue.
            b._startQueued = false;
            // One disabled before its turn is queued again when it is next enabled.
            if (b._live && !b._started && !b.IsDestroyed) b.RunStart();
        }
        s_startQueue.Clear();
    }

    public static void RunUpdates()
    {
        // Merge comes before Items and Count are read. Both are then held in locals, so the pass
        // covers the n entries present at this point.
        Updates.Merge();
        var items = Updates.Items;
        int n = Updates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            // Checked at each turn, not once up front, because an earlier callback in this pass
            // may have disabled this behaviour.
            if (!b._live || !b._started) continue;
            try { b.CallUpdate(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void RunLateUpdates()
    {
        LateUpdates.Merge();
        var items = LateUpdates.Items;
        int n = LateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (!b._live || !b._started) continue;
            try { b.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void RunFixedUpdates()
    {
        FixedUpdates.Merge();
        var items = FixedUpdates.Items;
        int n = FixedUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (!b._live || !b._started) continue;
            try { b.CallFixedUpdate(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void RunGui()
    {
        Guis.Merge();
        var items = Guis.Items;
        int n = Guis.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            // Unlike the update passes, this does not ask for _started, so OnGUI can run before
            // Start.
            if (!b._live) continue;
            try { b.CallOnGUI(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void BroadcastPause(bool paused)
    {
        Pauses.Merge();
        // Count and Items are read afresh on each turn here, not held in locals as in the frame
        // passes.
        for (int i = 0; i < Pauses.Count; i++)
        {
            var b = Pauses.Items[i];
            if (!b._live) continue;
            try { b.CallPause(paused); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void BroadcastFocus(bool focused)
    {
        Focuses.Merge();
        for (int i = 0; i < Focuses.Count; i++)
        {
            var b = Focuses.Items[i];
            if (!b._live) continue;
            try { b.CallFocus(focused); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void BroadcastQuit()
    {
        Quits.Merge();
        for (int i = 0; i < Quits.Count; i++)
        {
            var b = Quits.Items[i];
            if (!b._live) continue;
            try { b.CallQuit(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void ScheduleDestroy(EngineObject obj, float delay)
    {
        // A negative delay counts as zero: at time 12, a delay of -1 gives due 12 and a delay of
        // 0.5 gives 12.5.
        s_destroys.Add((obj, Time.ElapsedAsDouble + Math.Max(0f, delay)));
    }

    /// <summary>End of frame: destroys what is due, including what those destructions schedule for now.</summary>
    public static void RunDestroys()
    {
        if (s_destroys.Count == 0) return;
        // Taken once for the whole pass; the tolerance lets an entry due a hair later than the
        // clock go now.
        double now = Time.ElapsedAsDouble + Time.Tolerance;
        int w = 0;
        for (int i = 0; i < s_destroys.Count; i++)
        {
            var (obj, due) = s_destroys[i];
            // Entries still waiting are packed to the front in order. With now at 3 and dues 1, 5,
            // 2, 7, the slots become 5, 7 and w ends at 2, so the last two are cut. As w never
            // passes i, entries appended by a destruction are not overwritten before they are
            // read.
            if (due <= now) EngineObject.DestroyImmediate(obj);
            else s_destroys[w++] = s_destroys[i];
        }
        s_destroys.RemoveRange(w, s_destroys.Count - w);
    }

    /// <summary>Destroys everything and forgets all scheduled work; time starts over. For tests and shutdown.</summary>
    public static void Reset()
    {
        // Scenes go first, so whatever their teardown queues or schedules is dropped by the clears
        // below.
        Scenes.Reset();
        s_destroys.Clear();
        s_startQueue.Clear();
        Updates.Clear(); LateUpdates.Clear(); FixedUpdates.Clear(); Guis.Clear();
        Pauses.Clear(); Focuses.Clear(); Quits.Clear();
        Routines.Clear();
        Invokes.Clear();
        Generation++; // lines logged for the old world are not raised in the new one
        GameLoop.ResetSystems();
        // Destroy times were measured on the old clock, so they must not outlive this restart.
        Time.Reset();
        Input.Reset();
    }
}
