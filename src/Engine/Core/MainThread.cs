using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from other threads runs on the main thread at the start of the next frame, in posting order.</summary>
[ScriptVisible]
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_queue = new();
    static int s_id = Environment.CurrentManagedThreadId;

    public static int Id => s_id;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_id;

    /// <summary>Any thread. An action that throws is logged; the others still run.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void Claim() => s_id = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; what those actions post waits for the next drain.</summary>
    internal static void Drain()
    {
        int n = s_queue.Count;
        while (n-- > 0 && s_queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Clear() => s_queue.Clear();

    internal static int PendingCount => s_queue.Count;
}
