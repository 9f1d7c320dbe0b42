using Engine.Rendering;

namespace Engine.Events;

/// <summary>
/// Finds what lies under a pointer. Enabled raycasters register themselves; <see cref="EventSystem.RaycastAll"/>
/// asks each in turn and sorts what they found.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    static readonly List<BaseRaycaster> s_all = new();

    /// <summary>The enabled raycasters, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> All => s_all;

    /// <summary>The camera screen points go through, or null for screen-space overlays.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Appends the hits under <paramref name="eventData"/>'s position to <paramref name="results"/> (unsorted).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => s_all.Add(this);
    protected override void OnDisable() => s_all.Remove(this);

    public override string ToString() => $"{Node.Name} ({GetType().Name})";
}
