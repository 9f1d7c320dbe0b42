/*
 * Pairs a colour with its time; Gradient.Evaluate ignores the colour's own alpha.
 */
namespace Engine.Rendering;

[Serializable]
public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}
