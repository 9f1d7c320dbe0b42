namespace Engine.UI;

/// <summary>
/// Base of components that edit the mesh of the graphic on their node. Enabling, disabling or changing one
/// rebuilds that graphic; <see cref="ModifyMesh"/> runs on every rebuild, in component order with the others.
/// </summary>
public abstract class MeshEffect : Behaviour, IMeshModifier
{
    Graphic? _graphic;

    /// <summary>The graphic on the same node, if any.</summary>
    protected Graphic? Graphic => _graphic != null && !_graphic.IsDestroyed ? _graphic : (_graphic = GetComponent<Graphic>());

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Asks the graphic to rebuild (call after changing a setting of the effect).</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();
    protected override void OnDestroy() => Refresh();
}
