using System.Numerics;
using Engine;
using Engine.Events;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Ravo;
using RavoUI;

public static partial class Tools
{
    static readonly List<RaycastResult> s_hits = new();
    static PointerEventData? s_pointer;

    /// <summary>Forgets the server clock offset and the pointer data made for an old event system.</summary>
    internal static void Reset()
    {
        timespan = 0;
        timeSpanMs = 0;
        s_pointer = null;
        s_hits.Clear();
    }

    /// <summary>
    /// The UI node under the pointer (the first touch that has begun, moved or rests; else the mouse), or the
    /// event system's selected node when nothing is hit; none without an event system.
    /// </summary>
    public static Node? CurrentPointerGameObject()
    {
        var es = EventSystem.Current;
        if (es == null) return null;
        var position = Input.MousePosition;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            {
                position = touches[i].Position;
                break;
            }
        return RaycastFirst(es, position) ?? es.CurrentSelected;
    }

    /// <summary>The first UI node under the screen point; none without an event system or over no UI element.</summary>
    public static Node? GetPointerGameObject(Vector2 input_pos)
    {
        var es = EventSystem.Current;
        return es == null ? null : RaycastFirst(es, input_pos);
    }

    static Node? RaycastFirst(EventSystem es, Vector2 position)
    {
        s_pointer ??= new PointerEventData(es);
        s_pointer.Reset();
        s_pointer.Position = position;
        s_hits.Clear();
        es.RaycastAll(s_pointer, s_hits);
        var hit = s_hits.Count > 0 ? s_hits[0].Node : null;
        s_hits.Clear();
        return hit;
    }

    /// <summary>Where a ray from <paramref name="target"/> against the main camera's view meets the horizontal plane through <paramref name="inpoint"/>.</summary>
    public static Vector3 GetCameraFocusPos(Node target, Vector3 inpoint)
    {
        var cam = Camera.Main;
        if (cam == null || target == null) return Vector3.Zero;
        return PlaneHit(target.Position, -cam.Node.Forward, inpoint);
    }

    /// <summary>The same from the main camera's position.</summary>
    public static Vector3 GetMoveBackPos(Vector3 inpoint)
    {
        var cam = Camera.Main;
        return cam == null ? Vector3.Zero : PlaneHit(cam.Node.Position, -cam.Node.Forward, inpoint);
    }

    /// <summary>Where a ray from <paramref name="targetWorldPos"/> along <paramref name="normalized"/> meets the horizontal plane through <paramref name="planeInpoint"/>.</summary>
    public static Vector3 NormalizedToPlanePos(Vector3 targetWorldPos, Vector3 planeInpoint, Vector3 normalized) =>
        PlaneHit(targetWorldPos, normalized, planeInpoint);

    static Vector3 PlaneHit(Vector3 origin, Vector3 direction, Vector3 planePoint)
    {
        if (direction.LengthSquared() < 1e-12f) return Vector3.Zero;
        var ray = new Ray(origin, direction);
        return ray.IntersectPlane(planePoint, Vector3.UnitY, out float d) && d > 0 ? ray.GetPoint(d) : Vector3.Zero;
    }

    /// <summary>A point on the circle of <paramref name="m_Radius"/> around the origin, at a random angle.</summary>
    public static Vector2 GetCirclePoint(float m_Radius)
    {
        float angle = GetRandomValue(0f, 6.2831855f);
        return new Vector2(MathF.Cos(angle) * m_Radius, MathF.Sin(angle) * m_Radius);
    }

    static float GetRandomValue(float min, float max)
    {
        int seed = (int)(Time.RealtimeSinceStartup * Random.Shared.Next(0, 1000));
        return (float)((max - min) * new Random(seed).NextDouble() + min);
    }

    static TextGenerator? s_generator;

    /// <summary>
    /// World position of the text's character number <paramref name="charIndex"/> (1 is the first UTF-16 unit): the
    /// centre of its glyph quad, found through the layout's per-character vertex index, so tags, spaces and line
    /// breaks before it do not shift it. A character without a quad of its own (a space, a tag, a line break) gives
    /// the middle of its advance on its line; one cut off by truncation, and an index out of range, the origin.
    /// </summary>
    public static Vector3 GetPosAtText(Canvas canvas, Text text, int charIndex)
    {
        var pos = Vector3.Zero;
        var s = text.text ?? "";
        if (charIndex > 0 && charIndex <= s.Length)
        {
            // Our generator already works in the text's local units, so no division by the canvas scale here.
            var gen = s_generator ??= new TextGenerator();
            gen.Populate(s, text.GetGenerationSettings(text.UIRect.Rect.size));
            int c = charIndex - 1;
            if (c < gen.CharacterCount && c < gen.CharacterCountVisible)
            {
                var info = gen.Characters[c];
                var verts = gen.Verts;
                if (info.VertexIndex >= 0 && info.VertexIndex + 3 < verts.Count)
                    pos = (verts[info.VertexIndex].Position + verts[info.VertexIndex + 1].Position
                         + verts[info.VertexIndex + 2].Position + verts[info.VertexIndex + 3].Position) * 0.25f;
                else
                    pos = new Vector3(info.CursorPos.X + info.CharWidth * 0.5f, LineMiddle(gen, c), 0);
            }
        }
        return text.Node.TransformPoint(pos);
    }

    static float LineMiddle(TextGenerator gen, int c)
    {
        var lines = gen.Lines;
        for (int l = lines.Count - 1; l >= 0; l--)
            if (lines[l].StartCharIdx <= c) return lines[l].TopY - lines[l].Height * 0.5f;
        return 0;
    }

    /// <summary>
    /// Clears what scripts hung on the widgets of <paramref name="transform"/>'s binding table: every listener of
    /// buttons, toggles, sliders, input fields and the five repeat-click events, and image sprites.
    /// </summary>
    public static void RemoveListeners(Node transform)
    {
        var table = transform?.GetComponent<UITable>();
        if (table == null) return;
        foreach (var bind in table.binds)
        {
            var w = bind.Widget;
            if (w == null || w.IsDestroyed) continue;
            w.GetComponent<Button>()?.OnClick.RemoveAllListeners();
            w.GetComponent<Toggle>()?.OnValueChanged.RemoveAllListeners();
            w.GetComponent<Slider>()?.OnValueChanged.RemoveAllListeners();
            w.GetComponent<InputField>()?.OnValueChanged.RemoveAllListeners();
            if (w.GetComponent<RepeatClick>() is { } rc)
            {
                rc.OnClick?.RemoveAllListeners();
                rc.OnClickDown?.RemoveAllListeners();
                rc.OnClickUp?.RemoveAllListeners();
                rc.OnRepeatClick?.RemoveAllListeners();
                rc.OnRepeatClickComplete?.RemoveAllListeners();
            }
            if (w.GetComponent<Image>() is { } image) image.Sprite = null;
        }
    }

    public static Engine.Assets.Sprite? LoadSpriteFromPicPrefabAllPath(string pathName) => RegisterLoad.LoadSpriteSync(pathName);
}
