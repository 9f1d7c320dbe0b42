/*
 * Pairs an opacity with its time; Gradient.Evaluate needs these in ascending time.
 */
namespace Engine.Rendering;

[Serializable]
public struct GradientAlphaKey(float alpha, float time)
{
    public float alpha = alpha;
    public float time = time;
}
