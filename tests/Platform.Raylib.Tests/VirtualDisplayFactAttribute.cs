namespace Platform.Raylib.Tests;

/// <summary>A test that needs a window on a display of its class's own (<see cref="VirtualDisplay"/>): skipped, with the reason, when none can be started.</summary>
public sealed class VirtualDisplayFactAttribute : FactAttribute
{
    public VirtualDisplayFactAttribute()
    {
        if (!VirtualDisplay.IsAvailable(out var reason)) Skip = $"Needs a virtual display ({reason}).";
    }
}
