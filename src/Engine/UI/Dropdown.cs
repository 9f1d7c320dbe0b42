using System.Numerics;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Shows the chosen one of <see cref="Options"/> in <see cref="CaptionText"/> (and <see cref="CaptionImage"/>);
/// a click or submit opens a list made from <see cref="Template"/> (an inactive child holding one item with a
/// <see cref="Toggle"/>, copied once per option, with <see cref="ItemText"/> and <see cref="ItemImage"/> inside
/// it). The list draws over everything on its own canvas; a full-screen blocker behind it closes it when
/// pressed elsewhere. Choosing an item sets <see cref="Value"/>, raises <see cref="OnValueChanged"/> and
/// closes the list. When the list would run off the bottom of the screen it opens upwards instead.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    const int ListSortingOrder = 30000;

    [Serialized] UIRect? template;
    [Serialized] Text? captionText;
    [Serialized] Image? captionImage;
    [Serialized] Text? itemText;
    [Serialized] Image? itemImage;
    [Serialized] int value;
    [Serialized] List<DropdownOption> options = new();

    Node? _list, _blocker;
    readonly List<Toggle> _items = new();

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The list's model; kept inactive (it only serves to be copied).</summary>
    public UIRect? Template
    {
        get => template;
        set { template = value; HideTemplate(); }
    }

    void HideTemplate()
    {
        if (template != null && !template.IsDestroyed && template.Node.ActiveSelf) template.Node.SetActive(false);
    }
    public Text? CaptionText { get => captionText; set { captionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => captionImage; set { captionImage = value; RefreshShownValue(); } }
    public Text? ItemText { get => itemText; set => itemText = value; }
    public Image? ItemImage { get => itemImage; set => itemImage = value; }

    /// <summary>The options; after changing the list itself, call <see cref="RefreshShownValue"/>.</summary>
    public List<DropdownOption> Options
    {
        get => options;
        set { options = value ?? new List<DropdownOption>(); RefreshShownValue(); }
    }

    /// <summary>The index of the chosen option (kept within the options).</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>The list is open.</summary>
    public bool IsExpanded => _list != null;

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == value) return;
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < options.Count ? options[value] : null;
        if (captionText is { IsDestroyed: false } t) t.text = option?.Text ?? "";
        if (captionImage is { IsDestroyed: false } img)
        {
            img.Sprite = option?.Image;
            img.Enabled = img.Sprite != null;
        }
    }

    public void AddOptions(List<string> labels)
    {
        for (int i = 0; i < labels.Count; i++) options.Add(new DropdownOption(labels[i]));
        RefreshShownValue();
    }

    public void AddOptions(List<DropdownOption> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing when it is open, the widget is not interactable, or the template is unusable).</summary>
    public void Show()
    {
        if (_list != null || !IsActiveAndEnabled || !IsInteractable() || template == null || template.IsDestroyed) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var itemToggle = template.Node.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle == null || itemToggle.Node == template.Node)
        {
            Log.Error($"The dropdown template of '{Node.Name}' is not valid: it needs a child item with a Toggle.");
            return;
        }
        var rootCanvas = canvas.RootCanvas;

        var list = Node.Instantiate(template.Node, template.Node.Parent);
        list.Name = "Dropdown List";
        OnTop(list, ListSortingOrder);
        var itemTemplate = Corresponding(template.Node, list, itemToggle.Node)!;
        var textPath = itemText != null ? PathBelow(itemToggle.Node, itemText.Node) : null;
        var imagePath = itemImage != null ? PathBelow(itemToggle.Node, itemImage.Node) : null;

        var itemRect = itemTemplate.GetComponent<UIRect>()!;
        var content = itemTemplate.Parent!.GetComponent<UIRect>();
        float itemHeight = itemRect.Rect.height;
        float firstY = itemRect.AnchoredPosition.Y;
        float contentExtra = content != null ? content.Rect.height - itemHeight : 0;
        itemTemplate.SetActive(false);

        _items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var item = Node.Instantiate(itemTemplate, itemTemplate.Parent);
            item.Name = $"Item {i}: {options[i].Text}";
            item.SetActive(true);
            var r = item.GetComponent<UIRect>()!;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, firstY - i * itemHeight);
            if (textPath != null && Follow(item, textPath)?.GetComponent<Text>() is { } label) label.text = options[i].Text;
            if (imagePath != null && Follow(item, imagePath)?.GetComponent<Image>() is { } pic)
            {
                pic.Sprite = options[i].Image;
                pic.Enabled = pic.Sprite != null;
            }
            var toggle = item.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == value);
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(toggle));
            _items.Add(toggle);
        }
        if (content != null)
        {
            content.SetSizeWithCurrentAnchors(RectAxis.Vertical, options.Count * itemHeight + contentExtra);
            // A short list does not keep the template's full height; what it keeps is measured where the content
            // shows (a viewport inset inside the list), so the last item is not cut off.
            var listRect = list.GetComponent<UIRect>()!;
            var shown = content.Node.Parent?.GetComponent<UIRect>() ?? listRect;
            float extra = shown.Rect.height - content.Rect.height;
            if (extra > 0) listRect.SetSizeWithCurrentAnchors(RectAxis.Vertical, listRect.Rect.height - extra);
        }
        list.SetActive(true);
        FlipIfOffScreen(list, rootCanvas);
        _list = list;
        _blocker = CreateBlocker(rootCanvas);

        if (value < _items.Count && EventSystem.Current is { AlreadySelecting: false } es) es.SetSelectedNode(_items[value].Node);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list == null) return;
        _list.SetActive(false);
        EngineObject.Destroy(_list);
        if (_blocker != null)
        {
            _blocker.SetActive(false);
            EngineObject.Destroy(_blocker);
        }
        _list = _blocker = null;
        _items.Clear();
        if (IsActiveAndEnabled && EventSystem.Current is { AlreadySelecting: false } es) es.SetSelectedNode(Node);
    }

    void OnSelectItem(Toggle toggle)
    {
        if (!toggle.IsOn) toggle.SetIsOnWithoutNotify(true);
        int index = _items.IndexOf(toggle);
        if (index < 0) return;
        Value = index;
        Hide();
    }

    static void OnTop(Node n, int sortingOrder)
    {
        var c = n.GetComponent<Canvas>() ?? n.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = sortingOrder;
        if (n.GetComponent<GraphicRaycaster>() == null) n.AddComponent<GraphicRaycaster>();
    }

    Node CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new Node("Blocker", rootCanvas.Node);
        var r = blocker.AddComponent<UIRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        OnTop(blocker, ListSortingOrder - 1);
        var image = blocker.AddComponent<Image>();
        image.Color = Color.Clear;
        var button = blocker.AddComponent<Button>();
        button.Navigation = new Navigation { Mode = NavigationMode.None };
        button.OnClick.AddListener(Hide);
        return blocker;
    }

    static void FlipIfOffScreen(Node list, Canvas rootCanvas)
    {
        var r = list.GetComponent<UIRect>();
        var root = rootCanvas.GetComponent<UIRect>();
        if (r == null || root == null) return;
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        var bottom = root.Node.InverseTransformPoint(corners[0]).Y;
        if (bottom >= root.Rect.yMin) return;
        // Mirror the placement about the dropdown's middle: anchored below becomes anchored above.
        var amin = r.AnchorMin;
        var amax = r.AnchorMax;
        r.AnchorMin = new Vector2(amin.X, 1 - amax.Y);
        r.AnchorMax = new Vector2(amax.X, 1 - amin.Y);
        r.Pivot = new Vector2(r.Pivot.X, 1 - r.Pivot.Y);
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -r.AnchoredPosition.Y);
    }

    // The node of a copy that stands where `original` stands under `originalRoot`.
    static Node? Corresponding(Node originalRoot, Node copyRoot, Node original)
    {
        var path = PathBelow(originalRoot, original);
        return path == null ? null : Follow(copyRoot, path);
    }

    static List<int>? PathBelow(Node ancestor, Node node)
    {
        var path = new List<int>();
        for (var n = node; n != ancestor; n = n.Parent)
        {
            if (n == null || n.Parent == null) return null;
            path.Insert(0, n.GetSiblingIndex());
        }
        return path;
    }

    static Node? Follow(Node root, List<int> path)
    {
        var n = root;
        for (int i = 0; i < path.Count; i++)
        {
            if (path[i] >= n.ChildCount) return null;
            n = n.GetChild(path[i]);
        }
        return n;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        HideTemplate();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
