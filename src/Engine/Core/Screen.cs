namespace Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen (window) the game draws to.</summary>
[ScriptVisible]
public static class Screen
{
    public static int Width => GameLoop.Current?.Backend.Width ?? 1280;
    public static int Height => GameLoop.Current?.Backend.Height ?? 720;
    public static float Dpi => GameLoop.Current?.Backend.Dpi ?? 96f;

    /// <summary>Seconds before the screen may dim; <see cref="Engine.SleepTimeout.NeverSleep"/> keeps it on. Desktops only record it.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
}
