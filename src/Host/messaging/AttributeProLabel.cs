/*
 * Hands its optional label to the base annotation and adds no data.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public class AttributeProLabel(string? lab = null) : AttrbuteCustormLab(lab);
