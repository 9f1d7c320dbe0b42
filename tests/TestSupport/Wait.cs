namespace Ravo.Testing;

/// <summary>Waits on a condition with a deadline instead of sleeping for a guessed time.</summary>
public static class Wait
{
    /// <summary>Polls <paramref name="done"/> until it holds; throws naming <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public static void Until(Func<bool> done, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} did not happen within {seconds} s");
            Thread.Sleep(2);
        }
    }
}
