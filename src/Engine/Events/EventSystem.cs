namespace Engine.Events;

/// <summary>
/// Routes input to the UI: each frame (in its Update) the current event system lets its active input module
/// turn pointer and key input into events; it also holds the selected node and raycasts for everyone.
/// Scenes that take input carry one as a component (with a <see cref="PointerInputModule"/> beside it);
/// code that needs one where none exists calls <see cref="GetOrCreate"/>. <see cref="Current"/> is null while
/// none is enabled: nothing makes one behind the caller's back.
/// </summary>
[ScriptVisible]
public sealed class EventSystem : Behaviour
{
    static readonly List<EventSystem> s_systems = new();
    static readonly Comparison<RaycastResult> s_frontToBack = CompareFrontToBack;

    [Serialized] Node? firstSelected;
    [Serialized] bool sendNavigationEvents = true;
    [Serialized] int pixelDragThreshold = 10;

    readonly List<InputModule> _modules = new();
    InputModule? _currentModule;
    Node? _selected;
    bool _selecting;
    bool _warnedNoModule;
    BaseEventData? _selectionData;

    /// <summary>The first enabled event system (the one that processes input), or null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get => s_systems.Count > 0 ? s_systems[0] : null;
        set
        {
            if (value == null || !s_systems.Remove(value)) return;
            s_systems.Insert(0, value);
        }
    }

    /// <summary>
    /// The current event system; when there is none, a node "EventSystem" in the active scene with an event
    /// system and a pointer input module. It goes with that scene like any node.
    /// </summary>
    public static EventSystem GetOrCreate()
    {
        var current = Current;
        if (current != null) return current;
        var node = new Node("EventSystem");
        var es = node.AddComponent<EventSystem>();
        node.AddComponent<PointerInputModule>();
        return es;
    }

    /// <summary>Pixels a pointer must move from its press position before a drag begins.</summary>
    public int PixelDragThreshold { get => pixelDragThreshold; set => pixelDragThreshold = Math.Max(0, value); }

    /// <summary>Whether arrow, submit and cancel keys reach the selected node.</summary>
    public bool SendNavigationEvents { get => sendNavigationEvents; set => sendNavigationEvents = value; }

    /// <summary>Selected when the event system starts.</summary>
    public Node? FirstSelected { get => firstSelected; set => firstSelected = value; }

    /// <summary>The node that gets key input (update-selected, move, submit, cancel); null when none, or when it was destroyed.</summary>
    public Node? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>True while select and deselect handlers run; selecting again from them is refused.</summary>
    public bool AlreadySelecting => _selecting;

    public InputModule? CurrentInputModule => _currentModule;

    /// <summary>Deselects the old node and selects <paramref name="node"/> (either may be null), sending deselect then select.</summary>
    public void SetSelectedNode(Node? node, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Error($"Attempting to select {node?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (node == CurrentSelected) return;
        _selecting = true;
        try
        {
            var data = eventData ?? ResetSelectionData();
            var old = CurrentSelected;
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            _selected = node;
            ExecuteEvents.Execute(node, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    BaseEventData ResetSelectionData()
    {
        _selectionData ??= new BaseEventData(this);
        _selectionData.Reset();
        return _selectionData;
    }

    /// <summary>Whether the mouse, or any finger down, is over a UI element (as of the last input processed).</summary>
    public bool IsPointerOverUI() => _currentModule != null && _currentModule.IsPointerOverUI();

    /// <summary>Whether a pointer (-1 the mouse, else a finger id) is over a UI element.</summary>
    public bool IsPointerOverUI(int pointerId) => _currentModule != null && _currentModule.IsPointerOverUI(pointerId);

    /// <summary>Everything under <paramref name="eventData"/>'s position from every enabled raycaster, front to back, into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAllRaycasters(eventData, results);

    /// <summary>The raycast of <see cref="RaycastAll"/>, which needs no event system (raycasters register on their own).</summary>
    internal static void RaycastAllRaycasters(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var all = BaseRaycaster.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled) continue;
            try { r.Raycast(eventData, results); }
            catch (Exception e) { Log.Exception(e, r); }
        }
        for (int i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.Index = i;
            results[i] = h;
        }
        results.Sort(s_frontToBack);
    }

    static int CompareFrontToBack(RaycastResult a, RaycastResult b)
    {
        if (a.DrawOrder != b.DrawOrder) return b.DrawOrder.CompareTo(a.DrawOrder);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Collects the enabled input modules on this node again (modules call it when they are enabled or disabled).</summary>
    public void UpdateModules()
    {
        _modules.Clear();
        if (IsDestroyed) return;
        var comps = Node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is InputModule { IsActiveAndEnabled: true } m) _modules.Add(m);
        if (_currentModule != null && !_modules.Contains(_currentModule)) ChangeModule(null);
    }

    void ChangeModule(InputModule? module)
    {
        if (module == _currentModule) return;
        var old = _currentModule;
        _currentModule = null;
        if (old != null)
        {
            try { old.DeactivateModule(); }
            catch (Exception e) { Log.Exception(e, old); }
        }
        _currentModule = module;
        if (module != null)
        {
            try { module.ActivateModule(); }
            catch (Exception e) { Log.Exception(e, module); }
        }
    }

    protected override void OnEnable()
    {
        s_systems.Add(this);
        UpdateModules();
    }

    protected override void OnDisable()
    {
        ChangeModule(null);
        s_systems.Remove(this);
    }

    protected override void Start()
    {
        if (firstSelected != null && CurrentSelected == null) SetSelectedNode(firstSelected);
    }

    /// <summary>Only the current event system processes input; its first module that wants to be active does.</summary>
    protected override void Update()
    {
        if (Current != this) return;
        for (int i = 0; i < _modules.Count; i++) _modules[i].UpdateModule();

        InputModule? active = null;
        for (int i = 0; i < _modules.Count; i++)
            if (_modules[i].IsActiveAndEnabled && _modules[i].ShouldActivateModule()) { active = _modules[i]; break; }
        if (active == null && !_warnedNoModule && _modules.Count == 0)
        {
            _warnedNoModule = true;
            Log.Warning($"EventSystem on '{Node.Name}' has no input module: pointer and key input reach no UI.");
        }
        ChangeModule(active);
        _currentModule?.Process();
    }

    public override string ToString() =>
        $"{Node.Name} (EventSystem): selected {CurrentSelected?.Name ?? "none"}, module {_currentModule?.GetType().Name ?? "none"}";
}
