namespace Engine.Physics;

/// <summary>
/// A behaviour on a collider's node that hears about pointer presses on it. Down on press over the collider, up
/// on the release that follows (wherever it is), click when that release is over the same collider.
/// </summary>
public interface IColliderClickHandler
{
    void OnColliderDown(Collider collider) { }
    void OnColliderUp(Collider collider) { }
    void OnColliderClick(Collider collider);
}
