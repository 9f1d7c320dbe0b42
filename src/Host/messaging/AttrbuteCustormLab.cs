using Engine;
namespace RavoUnits;

/// <summary>Inspector annotation with a label; it and its subclasses have no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
[ScriptHidden]
public class AttrbuteCustormLab(string? lab = null) : Attribute
{
    public string? lab = lab;
}
