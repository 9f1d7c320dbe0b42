using Engine;
namespace RavoUI;

/// <summary>How clicks on a list's items select them.</summary>
[ScriptVisible]
public enum SelectEnum
{
    None = 0,
    Single = 1,
    SingleAndCancel = 2,
    Multi = 3,
}
