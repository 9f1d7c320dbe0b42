namespace Engine.UI;

/// <summary>
/// Alpha, interaction and raycast settings for a node and everything below it. Alphas multiply down the tree
/// unless a group ignores its parents; interaction and raycasts are allowed only where every group on the way
/// up (to the first that ignores its parents) allows them.
/// </summary>
[ScriptVisible]
public sealed class CanvasGroup : Behaviour
{
    [Serialized] float alpha = 1f;
    [Serialized] bool interactable = true;
    [Serialized] bool blocksRaycasts = true;
    [Serialized] bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set { value = Mathf.Clamp01(value); if (alpha == value) return; alpha = value; Changed(); }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (IsActiveAndEnabled) NotifySelectables();
        }
    }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set { if (ignoreParentGroups == value) return; ignoreParentGroups = value; Changed(); }
    }

    void Changed()
    {
        if (IsActiveAndEnabled) CanvasSystem.GroupChanged(Node);
    }

    protected override void OnEnable()
    {
        CanvasSystem.GroupChanged(Node);
        if (!interactable) NotifySelectables();
    }

    protected override void OnDisable()
    {
        CanvasSystem.GroupChanged(Node);
        if (!interactable) NotifySelectables();
    }

    // Selectables below show their disabled state as soon as a group above stops interaction.
    void NotifySelectables()
    {
        var all = Selectable.AllSelectables;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Node == Node || all[i].Node.IsDescendantOf(Node)) all[i].OnCanvasGroupChanged();
    }

    /// <summary>The alpha the groups above and on <paramref name="node"/> give it.</summary>
    public static float AlphaAt(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group above or on <paramref name="node"/> is not interactable.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when a group above or on <paramref name="node"/> lets raycasts through.</summary>
    public static bool AllowsRaycasts(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
