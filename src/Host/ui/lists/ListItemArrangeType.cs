using Engine;
namespace RavoUI;

/// <summary>The direction a list view lays its items out in; values below 2 are vertical lists.</summary>
[ScriptVisible]
public enum ListItemArrangeType
{
    TopToBottom = 0,
    BottomToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}
