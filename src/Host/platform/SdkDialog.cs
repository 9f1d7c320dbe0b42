using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;

namespace Ravo.Sdk;

/// <summary>
/// A modal panel of the desktop SDK stand-in, built in code: an overlay canvas drawn above the game with a
/// shade that catches every click, a title, a short text and one or two buttons. Answering it (a button,
/// Enter for the confirm button, Escape for the other, or <see cref="Confirm"/> / <see cref="Cancel"/>
/// from code) closes it and runs that answer once. It lives across scene loads until answered.
/// </summary>
[ScriptHidden]
public sealed class SdkDialog : Behaviour
{
    /// <summary>Above any canvas of the game, as a system dialog is.</summary>
    public const int SortingOrder = 30000;

    static readonly Vector2 s_reference = new(1280, 720);
    static readonly Vector2 Half = new(0.5f, 0.5f);

    Action? _onConfirm, _onCancel;
    bool _answered;

    public Text Title { get; private set; } = null!;
    public Text Message { get; private set; } = null!;
    public Button ConfirmButton { get; private set; } = null!;
    /// <summary>Null for a dialog with a single button.</summary>
    public Button? CancelButton { get; private set; }

    public bool IsOpen => !_answered && !IsDestroyed;

    /// <summary>Builds and shows a dialog on a new persistent root node named <paramref name="name"/>.</summary>
    public static SdkDialog Show(string name, string title, string message, string confirmLabel, Action onConfirm,
        string? cancelLabel = null, Action? onCancel = null)
    {
        EventSystem.GetOrCreate(); // a dialog nobody can click would hang the flow behind it
        var root = new Node(name);
        root.KeepAcrossLoads();
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = s_reference;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand; // as the sample screens: the box fits every window shape
        root.AddComponent<GraphicRaycaster>();

        var shade = Place(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);

        var box = Place(root, "Box", Half, Half, Vector2.Zero, new Vector2(600, 320));
        box.Node.AddComponent<Image>().Color = new Color(0.16f, 0.18f, 0.22f, 1f);

        var dialog = root.AddComponent<SdkDialog>();
        dialog._onConfirm = onConfirm;
        dialog._onCancel = onCancel;
        dialog.Title = Label(box, "Title", title, 30, new Vector2(0, 115), new Vector2(560, 50));
        dialog.Title.FontStyle = FontStyle.Bold;
        dialog.Message = Label(box, "Message", message, 22, new Vector2(0, 15), new Vector2(540, 130));
        bool two = cancelLabel != null;
        dialog.ConfirmButton = MakeButton(box, "Confirm", confirmLabel, two ? 140 : 0, new Color(0.2f, 0.55f, 0.35f, 1f));
        dialog.ConfirmButton.OnClick.AddListener(dialog.Confirm);
        if (two)
        {
            dialog.CancelButton = MakeButton(box, "Cancel", cancelLabel!, -140, new Color(0.45f, 0.25f, 0.25f, 1f));
            dialog.CancelButton.OnClick.AddListener(dialog.Cancel);
        }
        return dialog;
    }

    /// <summary>The confirm answer: closes the dialog and runs it. Nothing once answered.</summary>
    public void Confirm() => Answer(_onConfirm);

    /// <summary>The other answer (a one-button dialog only closes). Nothing once answered.</summary>
    public void Cancel() => Answer(_onCancel);

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(Engine.Platform.Key.Enter)) Confirm();
        else if (Input.GetKeyDown(Engine.Platform.Key.Escape)) Cancel();
    }

    void Answer(Action? action)
    {
        if (!IsOpen) return;
        _answered = true;
        Node.SetActive(false); // gone from this frame on; the node itself goes at the end of it
        EngineObject.Destroy(Node);
        action?.Invoke();
    }

    static UIRect Place(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = new Node(name, parent).AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = Half;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    static Text Label(UIRect parent, string name, string text, int size, Vector2 position, Vector2 box)
    {
        var label = Place(parent.Node, name, Half, Half, position, box).Node.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    static Button MakeButton(UIRect parent, string name, string text, float x, Color color)
    {
        var rect = Place(parent.Node, name, Half, Half, new Vector2(x, -105), new Vector2(220, 64));
        var image = rect.Node.AddComponent<Image>();
        image.Color = color;
        var button = rect.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Place(rect.Node, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Text>();
        label.text = text;
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return button;
    }
}
