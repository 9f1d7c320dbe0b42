namespace Engine.UI;

/// <summary>
/// A component that edits the mesh of the graphic on its node. Every rebuild of that graphic calls each
/// modifier on the node in component order, after the graphic built its mesh (disabled behaviours skipped).
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
