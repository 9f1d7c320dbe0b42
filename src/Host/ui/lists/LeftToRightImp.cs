using Engine;
namespace RavoUI;

/// <summary>The plain implementation for lists configured LeftToRight; the arrangement itself lives on the list view.</summary>
[ScriptVisible]
public class LeftToRightImp : ListViewBaseImp;
