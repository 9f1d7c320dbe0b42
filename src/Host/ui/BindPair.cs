using Engine;

namespace Ravo;

/// <summary>One named part of a template: the name scripts ask for and the node it stands for.</summary>
[ScriptVisible]
public struct BindPair
{
    public string Name;
    public Node Widget;

    public BindPair(string name, Node widget)
    {
        Name = name;
        Widget = widget;
    }

    public override readonly string ToString() => $"{Name} -> {Widget?.Name ?? "none"}";
}
