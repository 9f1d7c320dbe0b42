using Engine.Events;
using Engine;

namespace RavoUI;

// The script-visible events of RepeatClick, each named as the scripts know it.

/// <summary>The press registered: (the button).</summary>
[ScriptVisible]
public class ClickDownCallback : UIEvent<RepeatClick>;

/// <summary>The press ended: (the button, whether the pointer was inside).</summary>
[ScriptVisible]
public class ClickUpCallback : UIEvent<RepeatClick, bool>;

/// <summary>A click completed: (the button, the pointer event).</summary>
[ScriptVisible]
public class Callback : UIEvent<RepeatClick, PointerEventData>;

/// <summary>One repeat step or the end of a run: (the button, the count).</summary>
[ScriptVisible]
public class RepeatCallback : UIEvent<RepeatClick, int>;
