using System.Numerics;
using System.Reflection;
using Ravo.Lua;
using Engine;
using Engine.Animation;
using Engine.Events;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace RavoUnits;

/// <summary>
/// One-call conveniences on engine types for scripts: bound as a class of extension methods, each is a method of the
/// type it extends in Lua (<c>button:E_SetState("Normal")</c>). Where an operation takes a node it also takes any
/// component, standing for the component's node. Main thread only.
/// </summary>
[ScriptVisible]
public static class EventExtend
{
    /// <summary>Adds <paramref name="callback"/> to the trigger's first entry for <paramref name="eventType"/>, appending an entry when there is none.</summary>
    public static void AddEventTriggerEvent(this EventTrigger trigger, EventTriggerType eventType, Action<BaseEventData> callback) =>
        trigger.GetOrAddEntry(eventType).Callback.AddListener(callback);

    /// <summary>Removes every callback of the trigger's first entry for <paramref name="eventType"/>.</summary>
    public static void RemoveAllEventTriggerEvent(this EventTrigger trigger, EventTriggerType eventType)
    {
        var list = trigger.Triggers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].EventId == eventType)
            {
                list[i].Callback.RemoveAllListeners();
                return;
            }
    }

    /// <summary>Shows the direct child named <paramref name="state"/> and hides the others (all of them when none has that name).</summary>
    public static void E_SetState(this Button button, string state)
    {
        var node = button.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            child.SetActive(child.Name == state);
        }
    }

    /// <summary>Sets the child "Disable", when there is one, active or not.</summary>
    public static void E_Disable(this Button button, bool disable) => DisableChild(button)?.SetActive(disable);

    /// <summary>Shows the child "Disable" (when there is one) exactly when not interactable, then sets the flag.</summary>
    public static void E_Interactable(this Button button, bool interactable)
    {
        DisableChild(button)?.SetActive(!interactable);
        button.Interactable = interactable;
    }

    static Node? DisableChild(Button button)
    {
        var node = button.Node;
        for (int i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).Name == "Disable") return node.GetChild(i);
        return null;
    }

    /// <summary>Enables the node's content size fitter and re-applies at once each axis that fits to the preferred size.</summary>
    public static void E_ReCaculRectWidth(this Node node)
    {
        var fitter = node.GetComponent<ContentSizeFitter>();
        if (fitter == null) return;
        fitter.Enabled = true;
        if (fitter.HorizontalFit == FitMode.PreferredSize) fitter.SetLayoutHorizontal();
        if (fitter.VerticalFit == FitMode.PreferredSize) fitter.SetLayoutVertical();
    }

    public static void E_ReCaculRectWidth(this Component c) => E_ReCaculRectWidth(c.Node);

    // The smooth fill and the smooth slider are components of their own ("ImageFillAmount", "SliderValueSmooth"),
    // found by name so that a build without them answers none; their "progress" property is what these set.
    const string FillAmountType = "ImageFillAmount";
    const string SliderSmoothType = "SliderValueSmooth";

    /// <summary>The image's smooth fill component, or none.</summary>
    public static Component? E_ImageFillAmount(this Image image) => ComponentNamed(image.Node, FillAmountType);

    /// <summary>Sets the smooth fill's progress, when the image has one.</summary>
    public static void E_SetProgress(this Image image, float fillAmount) => SetProgress(E_ImageFillAmount(image), fillAmount);

    /// <summary>The slider's smoothing component, or none.</summary>
    public static Component? E_SliderValueSmooth(this Slider slider) => ComponentNamed(slider.Node, SliderSmoothType);

    /// <summary>Sets the slider smoothing's progress, when the slider has one.</summary>
    public static void E_SetSliderValue(this Slider slider, float value) => SetProgress(E_SliderValueSmooth(slider), value);

    static Component? ComponentNamed(Node node, string typeName)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].GetType().Name == typeName) return comps[i];
        return null;
    }

    static void SetProgress(Component? c, float value)
    {
        if (c == null) return;
        var p = c.GetType().GetProperty("progress", BindingFlags.Instance | BindingFlags.Public);
        if (p == null || !p.CanWrite) Log.Error($"{c.GetType().Name} has no settable progress");
        else p.SetValue(c, value);
    }

    /// <summary>Whether every component differs by at most 0.00001.</summary>
    public static bool E_Equals(this Vector2 a, Vector2 b) => Near(a.X, b.X) && Near(a.Y, b.Y);

    public static bool E_Equals(this Vector3 a, Vector3 b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Z, b.Z);

    // A margin for the float rounding of the difference itself: 0.00001 apart must count as equal.
    static bool Near(float a, float b) => MathF.Abs(a - b) <= 0.00001f + 1e-9f;

    /// <summary>Writes the arguments to the console at the plain level, separated by spaces.</summary>
    public static void E_Info(this object obj, params object?[] args) =>
        Log.Info(string.Join(" ", Array.ConvertAll(args ?? [], a => a?.ToString() ?? "nil")));

    /// <summary>
    /// Starts a tween moving the node (world position) along the 3D points of the Lua table in
    /// <paramref name="duration"/> seconds: a linear path of resolution 10. An empty or missing table starts nothing
    /// and returns none.
    /// </summary>
    public static Tween? TweenPath(this Node node, LuaTable? points, float duration)
    {
        var path = Points(points);
        if (path.Length == 0) return null;
        return node.Path(path, duration, PathType.Linear, 10).SetEase(Ease.Linear);
    }

    public static Tween? TweenPath(this Component c, LuaTable? points, float duration) => TweenPath(c.Node, points, duration);

    /// <summary>Sets the line's points (and count) from the 3D points of the Lua table.</summary>
    public static void E_SetPositions(this LineRenderer line, LuaTable? points)
    {
        var path = Points(points);
        line.PositionCount = path.Length;
        line.SetPositions(path);
    }

    // A sequence table of 3D (or 2D) vectors, from index 1.
    static Vector3[] Points(LuaTable? table)
    {
        if (table == null) return [];
        int n = table.Length;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
            points[i] = table[i + 1] switch
            {
                Vector3 v => v,
                Vector2 v => new Vector3(v, 0),
                var other => throw new ArgumentException($"point {i + 1} is {other?.GetType().Name ?? "nil"}, not a vector"),
            };
        return points;
    }

    /// <summary>Length in seconds of the first clip named <paramref name="clip"/> in the animator's controller; 0 when anything is missing.</summary>
    public static float GetClipLength(this Animator? animator, string? clip)
    {
        if (animator == null || string.IsNullOrEmpty(clip)) return 0f;
        var controller = animator.runtimeAnimatorController;
        if (controller == null) return 0f;
        foreach (var c in controller.animationClips)
            if (c != null && c.name == clip) return c.length;
        return 0f;
    }

    /// <summary>
    /// The static form for scripts that may hold no animator: <c>EventExtend.GetClipLength(nil, name)</c> gives 0,
    /// where the extension form refuses a nil receiver.
    /// </summary>
    public static float GetClipLength(Component? animator, string? clip) => GetClipLength(animator as Animator, clip);

    /// <summary>Scale one, position zero (the anchored 3D position of a UI rectangle), no rotation.</summary>
    public static Node E_Reset(this Node node)
    {
        node.LocalScale = Vector3.One;
        if (node.GetComponent<UIRect>() is UIRect rect) rect.AnchoredPosition3D = Vector3.Zero;
        else node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        return node;
    }

    // Component forms are not generic: Lua passes a generic method's type arguments first, and these have none to give.
    public static Component E_Reset(this Component c)
    {
        E_Reset(c.Node);
        return c;
    }

    /// <summary>Moves <paramref name="t"/> under <paramref name="p"/> (keeping its world placement during the move), then resets it.</summary>
    public static Node E_SetParentAndReset(this Node t, Node p)
    {
        t.SetParent(p, true);
        return E_Reset(t);
    }

    public static Node E_SetParentAndReset(this Node t, Component p) => E_SetParentAndReset(t, p.Node);

    public static Component E_SetParentAndReset(this Component t, Node p)
    {
        E_SetParentAndReset(t.Node, p);
        return t;
    }

    public static Component E_SetParentAndReset(this Component t, Component p) => E_SetParentAndReset(t, p.Node);

    /// <summary>The first component of type <typeparamref name="T"/> on the node or its ancestors (from its parent on unless <paramref name="includeSelf"/>).</summary>
    public static T? E_FindInParent<T>(this Node t, bool includeSelf) where T : class => NodeUnits.FindComponentInParent<T>(t, includeSelf);

    public static T? E_FindInParent<T>(this Component t, bool includeSelf) where T : class => NodeUnits.FindComponentInParent<T>(t.Node, includeSelf);

    /// <summary>Whether <paramref name="t"/> is <paramref name="p"/> or lies below it.</summary>
    public static bool E_IsChildOf(this Node t, Node p) => t == p || t.IsDescendantOf(p);

    public static bool E_IsChildOf(this Node t, Component p) => E_IsChildOf(t, p.Node);

    public static bool E_IsChildOf(this Component t, Node p) => E_IsChildOf(t.Node, p);

    public static bool E_IsChildOf(this Component t, Component p) => E_IsChildOf(t.Node, p.Node);

    /// <summary>Sets the local (or world) X to <paramref name="x"/>, or adds it with <paramref name="isOffset"/>.</summary>
    public static Node E_MoveX(this Node t, float x, bool isLocal = true, bool isOffset = false)
    {
        Move(t, 0, x, isLocal, isOffset);
        return t;
    }

    public static Component E_MoveX(this Component t, float x, bool isLocal = true, bool isOffset = false)
    {
        Move(t.Node, 0, x, isLocal, isOffset);
        return t;
    }

    /// <summary>Sets the local (or world) Y to <paramref name="y"/>, or adds it with <paramref name="isOffset"/>.</summary>
    public static Node E_MoveY(this Node t, float y, bool isLocal = true, bool isOffset = false)
    {
        Move(t, 1, y, isLocal, isOffset);
        return t;
    }

    public static Component E_MoveY(this Component t, float y, bool isLocal = true, bool isOffset = false)
    {
        Move(t.Node, 1, y, isLocal, isOffset);
        return t;
    }

    static void Move(Node node, int axis, float value, bool isLocal, bool isOffset)
    {
        var p = isLocal ? node.LocalPosition : node.Position;
        if (axis == 0) p.X = isOffset ? p.X + value : value;
        else p.Y = isOffset ? p.Y + value : value;
        if (isLocal) node.LocalPosition = p;
        else node.Position = p;
    }

    /// <summary>The rectangle's outline as four lines in the horizontal plane at height <paramref name="y"/>; development builds only.</summary>
    public static void DrawGizmos(this Rect rect, Color color, float y = 0f) => Outline(rect, color, y);

    /// <summary>The same outline as debug lines of the given colour; development builds only.</summary>
    public static void DrawDebug(this Rect rect, Color color, float y = 0f) => Outline(rect, color, y);

    // Debug and test builds draw through the engine's debug lines; release builds draw nothing.
    static void Outline(Rect rect, Color color, float y)
    {
        if (Config.ConfigManager.IS_RELEASE) return;
        var a = new Vector3(rect.xMin, y, rect.yMin);
        var b = new Vector3(rect.xMin, y, rect.yMax);
        var c = new Vector3(rect.xMax, y, rect.yMax);
        var d = new Vector3(rect.xMax, y, rect.yMin);
        DebugLines.Add(a, b, color);
        DebugLines.Add(b, c, color);
        DebugLines.Add(c, d, color);
        DebugLines.Add(d, a, color);
    }
}
