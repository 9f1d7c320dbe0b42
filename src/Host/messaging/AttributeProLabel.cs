/*
 * Hands its label to the base annotation and adds nothing else.
 */
namespace RavoUnits;

public class AttributeProLabel(string? lab = null) : AttrbuteCustormLab(lab);
