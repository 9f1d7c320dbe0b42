namespace Engine.Rendering;

/// <summary>A particle setting: a constant, or a random value between two constants picked per particle.</summary>
[Serializable]
public struct MinMaxValue(float min, float max)
{
    public float min = min;
    public float max = max;

    public MinMaxValue(float constant) : this(constant, constant) { }

    public static implicit operator MinMaxValue(float constant) => new(constant);

    public readonly float Evaluate(Random random) => min == max ? min : min + (float)random.NextDouble() * (max - min);

    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}
