using Engine;
namespace RavoUI;

/// <summary>The four corners of a UI rectangle, in the order its corner arrays use.</summary>
[ScriptVisible]
public enum ItemCornerEnum
{
    LeftBottom = 0,
    LeftTop = 1,
    RightTop = 2,
    RightBottom = 3,
}
