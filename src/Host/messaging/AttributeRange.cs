/*
 * Carries a minimum, a maximum and a step beside the inherited label, stored as floats without
 * checking their order.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public class AttributeRange : AttrbuteCustormLab
{
    /// <summary>
    /// The step remains -1 unless the constructor with three numbers sets it.
    /// </summary>
    public float min, max, step = -1;
    public AttributeRange(int min, int max, string? lab = null) : base(lab) { this.min = min; this.max = max; }
    public AttributeRange(float min, float max, string? lab = null) : base(lab) { this.min = min; this.max = max; }
    public AttributeRange(float min, float max, float step, string? lab = null) : base(lab) { this.min = min; this.max = max; this.step = step; }
}
