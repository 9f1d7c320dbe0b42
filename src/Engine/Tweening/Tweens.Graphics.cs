/*
 * Builds tweens that reach UI and material properties through a getter and a setter closure. The
 * Tweener constructor adds the new tween to TweenManager, and Target then sets the tweened object
 * as its target and returns it for chaining. The getter runs when the tween begins, unless a From
 * value replaces it, so a change made before then is still picked up.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

// Tweens of UI rectangles, graphics, canvas groups and materials. Their targets are the objects tweened, so
// Kill(target) stops them; a destroyed graphic, group or rectangle ends its tweens.
public static partial class Tweens
{
    public static Tweener<Vector2> AnchorPos(this UIRect rect, Vector2 to, float duration) =>
        Target(new Tweener<Vector2>(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration), rect);

    /// <summary>
    /// The setter reads the position again and replaces X alone, so an AnchorPosY tween on the same
    /// rectangle can run alongside.
    /// </summary>
    public static Tweener<float> AnchorPosX(this UIRect rect, float to, float duration) =>
        Target(new Tweener<float>(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, to, duration), rect);

    public static Tweener<float> AnchorPosY(this UIRect rect, float to, float duration) =>
        Target(new Tweener<float>(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, to, duration), rect);

    public static Tweener<Vector3> AnchorPos3D(this UIRect rect, Vector3 to, float duration) =>
        Target(new Tweener<Vector3>(() => rect.AnchoredPosition3D, v => rect.AnchoredPosition3D = v, to, duration), rect);

    /// <summary>The graphic's colour alpha.</summary>
    public static Tweener<float> Fade(this Graphic graphic, float to, float duration) =>
        Target(new Tweener<float>(() => graphic.Color.a, a => graphic.Color = graphic.Color with { a = a }, to, duration), graphic);

    /// <summary>
    /// Writes alpha as well as the colour, so with a Fade running on the same graphic the one that
    /// advances later in the frame decides the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color to, float duration) =>
        Target(new Tweener<Color>(() => graphic.Color, c => graphic.Color = c, to, duration), graphic);

    public static Tweener<float> Fade(this CanvasGroup group, float to, float duration) =>
        Target(new Tweener<float>(() => group.Alpha, a => group.Alpha = a, to, duration), group);

    /// <summary>A float property of a material (see <see cref="Shader.PropertyToID"/>); its target is the material.</summary>
    public static Tweener<float> MaterialFloat(Material material, int propertyId, float to, float duration) =>
        Target(new Tweener<float>(() => material.GetFloat(propertyId), v => material.SetFloat(propertyId, v), to, duration), material);

    /// <summary>
    /// Resolves the name once, so the closures work with the id on each frame.
    /// </summary>
    public static Tweener<float> MaterialFloat(Material material, string property, float to, float duration) =>
        MaterialFloat(material, Shader.PropertyToID(property), to, duration);

    public static Tweener<Color> MaterialColor(Material material, string property, Color to, float duration)
    {
        // Looked up outside the lambdas, which then capture the id and not the name.
        int id = Shader.PropertyToID(property);
        return Target(new Tweener<Color>(() => material.GetColor(id), c => material.SetColor(id, c), to, duration), material);
    }

    /// <summary>
    /// Takes red, green and blue from the current colour at each write, so changes made to them
    /// elsewhere survive the fade.
    /// </summary>
    public static Tweener<float> Fade(this SpriteRenderer renderer, float to, float duration) =>
        Target(new Tweener<float>(() => renderer.Color.a, a => renderer.Color = renderer.Color with { a = a }, to, duration), renderer);
}
