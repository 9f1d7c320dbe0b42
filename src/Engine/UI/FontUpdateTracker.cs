using Engine.Assets;

namespace Engine.UI;

/// <summary>Tells the enabled texts of a font when its atlas was rebuilt (one handler for all of them).</summary>
internal static class FontUpdateTracker
{
    static readonly Dictionary<Font, List<Text>> s_tracked = new();
    static bool s_subscribed;

    /// <summary>Atlas rebuilds of tracked fonts so far; the canvases compare it around a rebuild pass.</summary>
    public static int RebuildCount { get; private set; }

    public static void Track(Text text, Font font)
    {
        if (!s_subscribed)
        {
            Font.TextureRebuilt += OnRebuilt;
            s_subscribed = true;
        }
        if (!s_tracked.TryGetValue(font, out var list)) s_tracked[font] = list = new List<Text>();
        if (!list.Contains(text)) list.Add(text);
    }

    public static void Untrack(Text text, Font font)
    {
        if (s_tracked.TryGetValue(font, out var list)) list.Remove(text);
    }

    static void OnRebuilt(Font font)
    {
        if (!s_tracked.TryGetValue(font, out var list)) return;
        RebuildCount++;
        for (int i = 0; i < list.Count; i++) list[i].FontTextureChanged();
    }
}
