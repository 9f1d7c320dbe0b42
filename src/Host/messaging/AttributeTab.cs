/*
 * Carries filed and value beside the inherited label, both stored as given and both allowed to be
 * null.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public class AttributeTab(string? filed, object? value, string? lab = null) : AttrbuteCustormLab(lab)
{
    public string? filed = filed;
    public object? value = value;
}
