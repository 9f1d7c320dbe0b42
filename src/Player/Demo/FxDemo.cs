using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine;

namespace Ravo.Player;

/// <summary>
/// Sets the fxdemo scene in motion: entrance and loop tweens on its widgets, a page-flip material tween, the
/// radial blur's level tween, a fire effect circling with its trail, and the pie mesh. Everything else is in
/// the scene file.
/// </summary>
public sealed class FxDemo : Behaviour
{
    protected override void Start()
    {
        if (Find("Canvas/Slide")?.GetComponent<UIRect>() is UIRect slide)
        {
            var at = slide.AnchoredPosition;
            slide.AnchoredPosition = at - new Vector2(700, 0);
            slide.AnchorPos(at, 0.8f).SetEase(Ease.OutBack);
        }
        Find("Canvas/Fade")?.GetComponent<CanvasGroup>()?.Fade(0.25f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Find("Canvas/Pulse")?.Scale(1.15f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Find("Canvas/Tint")?.GetComponent<Image>()?.TweenColor(new Color(0.2f, 0.9f, 1f, 1f), 1.2f).SetLoops(-1, LoopType.Yoyo);
        if (Find("Canvas/Grey")?.GetComponent<Image>() is Image grey) grey.Material = new Material(BuiltinShaders.UIGrey);

        if (Find("World/Card")?.GetComponent<MeshRenderer>() is MeshRenderer card)
        {
            card.GetComponent<MeshFilter>()!.Mesh = Mesh.Quad(2f, 2f);
            var mat = card.Material;
            mat.ShaderName = BuiltinShaders.PageFlip;
            mat.MainTexture = Card(new Color32(40, 90, 220, 255));
            mat.SetTexture(BuiltinShaders.BackTex, Card(new Color32(40, 190, 90, 255)));
            Tweens.MaterialFloat(mat, BuiltinShaders.CurPageAngle, 1f, 4f).SetEase(Ease.Linear).SetLoops(-1);
        }
        if (Find("World/Pie")?.GetComponent<MeshFilter>() is MeshFilter pie)
        {
            pie.Mesh = Mesh.Pie(0.9f, 48, 0.75f);
            pie.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.55f, 0.4f, 1f, 1f);
        }
        Find("World/Star")?.LocalRotate(new Vector3(0, 0, 360), 3f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);

        if (Find("World/Fire") is Node fire)
        {
            var centre = fire.LocalPosition;
            var ring = new Vector3[17];
            for (int i = 0; i < ring.Length; i++)
            {
                float a = i * MathF.Tau / (ring.Length - 1);
                ring[i] = centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 1.1f;
            }
            fire.LocalPosition = ring[0];
            fire.LocalPath(ring, 2.5f).SetEase(Ease.Linear).SetLoops(-1);
        }

        var cam = Find("Main Camera");
        if (cam?.GetComponent<MaterialImageEffect>() is MaterialImageEffect blur)
        {
            var m = blur.Material;
            m.SetFloat(BuiltinShaders.CenterX, 0.5f);
            m.SetFloat(BuiltinShaders.CenterY, 0.5f);
            m.SetFloat(BuiltinShaders.BufferRadius, 0.6f);
            Tweens.MaterialFloat(m, BuiltinShaders.Level, 5f, 1.5f).From(0f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    Camera? _camera;
    float _designSize;

    // The world is laid out for 16:9 at the scene's orthographic size; a narrower window sees more height rather
    // than less width, as the canvases do with their "Expand" scaling.
    protected override void LateUpdate()
    {
        if (_camera == null)
        {
            _camera = Find("Main Camera")?.GetComponent<Camera>();
            if (_camera == null || !_camera.Orthographic) return;
            _designSize = _camera.OrthographicSize;
        }
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        _camera.OrthographicSize = _designSize * MathF.Max(1f, 16f / 9f / aspect);
    }

    static Node? Find(string path) => Node.FindActive(path);

    // A playing card: a solid face with a white band across the middle, so the fold shows.
    static Texture Card(Color32 face)
    {
        var t = new Texture(64, 64, "card");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, y is >= 30 and < 34 ? new Color32(250, 250, 250, 255) : face);
        return t;
    }
}
