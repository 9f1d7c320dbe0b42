using Engine;

namespace RavoDrag;

/// <summary>What kind of node a drag target is: a UI element, a 2D or a 3D object.</summary>
[ScriptVisible]
public enum ComponentType
{
    UI = 0,
    Obj2D = 1,
    Obj3D = 2,
}
