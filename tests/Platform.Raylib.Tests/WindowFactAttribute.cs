namespace Platform.Raylib.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when no X server can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.CanOpenWindow(out var reason))
            Skip = $"Needs a display ({reason}); test.sh runs these under xvfb-run.";
    }
}
