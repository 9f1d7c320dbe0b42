using Engine;
namespace RavoUI;

/// <summary>The plain implementation for lists configured RightToLeft; the arrangement itself lives on the list view.</summary>
[ScriptVisible]
public class RightToLeftImp : ListViewBaseImp;
