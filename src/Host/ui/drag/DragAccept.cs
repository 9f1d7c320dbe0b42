using Engine;

namespace RavoDrag;

/// <summary>The plain drop zone.</summary>
[ScriptHidden]
public class DragAccept : DragAcceptBase;
