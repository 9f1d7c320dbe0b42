using Engine;
using Engine.UI;

namespace RavoUI;

/// <summary>
/// An invisible graphic that catches the pointer over its rectangle while <see cref="interactable"/> is set
/// (and lets it through otherwise): it builds no mesh and touches no material.
/// </summary>
[ScriptVisible]
public class EventMask : Graphic
{
    public bool interactable = true;

    protected override bool AcceptsRaycasts => interactable && base.AcceptsRaycasts;

    protected override void OnPopulateMesh(VertexHelper vh) { }
}
