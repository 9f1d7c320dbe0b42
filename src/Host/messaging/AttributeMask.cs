/*
 * Adds an optional Type to the inherited label; type stays null when only a label is given.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public class AttributeMask : AttrbuteCustormLab
{
    public Type? type;
    public AttributeMask(string? lab = null) : base(lab) { }
    public AttributeMask(Type type, string? lab = null) : base(lab) => this.type = type;
}
