using Engine;
namespace RavoUI;

/// <summary>A plain list implementation; what sets it apart (bubbles, items that change height) lives in its templates and the script.</summary>
[ScriptVisible]
public class ChangeItemHeightImp : ListViewBaseImp;
