namespace Engine.Physics;

/// <summary>
/// A shape on a node that rays from cameras can hit: what a pointer clicks in the world. A click is a press
/// and a release of the first mouse button over the same collider; the collider raises <see cref="Clicked"/> and
/// calls <see cref="IColliderClickHandler"/> on the enabled behaviours of its node. There is no physics
/// simulation: colliders are for picking only.
/// </summary>
public abstract class Collider : Behaviour
{
    static readonly List<Collider> s_all = new();
    static readonly List<IColliderClickHandler> s_handlers = new();

    internal static List<Collider> All => s_all;

    /// <summary>Raised when the collider is clicked, after the node's handlers.</summary>
    public event Action<Collider>? Clicked;

    /// <summary>Whether the ray meets this shape within <paramref name="maxDistance"/>; the nearest meeting when it does.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity);

    protected override void OnEnable()
    {
        s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    internal void NotifyDown() => Notify(0);
    internal void NotifyUp() => Notify(1);
    internal void NotifyClick()
    {
        Notify(2);
        Clicked?.Invoke(this);
    }

    void Notify(int what)
    {
        Node.GetComponents(s_handlers);
        for (int i = 0; i < s_handlers.Count; i++)
        {
            var h = s_handlers[i];
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (what == 0) h.OnColliderDown(this);
                else if (what == 1) h.OnColliderUp(this);
                else h.OnColliderClick(this);
            }
            catch (Exception e) { Log.Exception(e, h); }
        }
    }
}
