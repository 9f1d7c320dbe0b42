namespace Ravo.Testing;

/// <summary>
/// A clock that moves only when a test says so, readable from any thread. Timers it creates are the system's
/// (they run in real time); only readings of the time and of timestamps are moved.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    long _utcTicks;

    /// <param name="start">The first reading; its offset is dropped (readings are UTC, shown in the local zone).</param>
    public ManualTimeProvider(DateTimeOffset start) => _utcTicks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _utcTicks), TimeSpan.Zero);

    // Timestamps are the clock's own ticks, so elapsed times follow Advance exactly.
    public override long GetTimestamp() => Interlocked.Read(ref _utcTicks);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Moves the clock forward by <paramref name="by"/> (not backward: timestamps never decrease).</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        Interlocked.Add(ref _utcTicks, by.Ticks);
    }
}
