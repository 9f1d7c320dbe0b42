namespace Engine.UI;

/// <summary>
/// The layout sizes of a rectangle, read from the layout elements on its node: each property takes the value
/// of the element with the highest priority that sets it (not negative), the largest among equal priorities.
/// Preferred sizes are never below minimum ones. Values are as of the last layout calculation.
/// </summary>
public static class LayoutUtility
{
    static readonly Func<ILayoutElement, float> s_minWidth = static e => e.MinWidth;
    static readonly Func<ILayoutElement, float> s_minHeight = static e => e.MinHeight;
    static readonly Func<ILayoutElement, float> s_preferredWidth = static e => e.PreferredWidth;
    static readonly Func<ILayoutElement, float> s_preferredHeight = static e => e.PreferredHeight;
    static readonly Func<ILayoutElement, float> s_flexibleWidth = static e => e.FlexibleWidth;
    static readonly Func<ILayoutElement, float> s_flexibleHeight = static e => e.FlexibleHeight;

    public static float GetMinSize(UIRect rect, RectAxis axis) => axis == RectAxis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(UIRect rect, RectAxis axis) => axis == RectAxis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(UIRect rect, RectAxis axis) => axis == RectAxis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(UIRect rect) => GetLayoutProperty(rect, s_minWidth, 0);
    public static float GetMinHeight(UIRect rect) => GetLayoutProperty(rect, s_minHeight, 0);
    public static float GetPreferredWidth(UIRect rect) => MathF.Max(GetMinWidth(rect), GetLayoutProperty(rect, s_preferredWidth, 0));
    public static float GetPreferredHeight(UIRect rect) => MathF.Max(GetMinHeight(rect), GetLayoutProperty(rect, s_preferredHeight, 0));
    public static float GetFlexibleWidth(UIRect rect) => GetLayoutProperty(rect, s_flexibleWidth, 0);
    public static float GetFlexibleHeight(UIRect rect) => GetLayoutProperty(rect, s_flexibleHeight, 0);

    /// <summary>The value of <paramref name="property"/> for <paramref name="rect"/>, or <paramref name="defaultValue"/> when no element sets it.</summary>
    public static float GetLayoutProperty(UIRect rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect == null || rect.IsDestroyed) return defaultValue;
        float value = defaultValue;
        int best = int.MinValue;
        var comps = rect.Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            int priority = e.LayoutPriority;
            if (priority < best) continue;
            float v = property(e);
            if (v < 0) continue;
            if (priority > best)
            {
                value = v;
                best = priority;
            }
            else if (v > value) value = v;
        }
        return value;
    }
}
