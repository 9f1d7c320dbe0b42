namespace Engine.Animation;

/// <summary>An animation: curves on properties of a node tree over <see cref="length"/> seconds, and events at times.</summary>
[Serializable]
[ScriptVisible]
public sealed class AnimationClip : IAsset
{
    public string name = "";
    public float length;
    public bool loop;
    public List<ClipCurve> curves = new();
    public List<AnimationEvent> events = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public void AddEvent(AnimationEvent e)
    {
        events.Add(e);
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    public void SetCurve(string path, string component, string property, AnimationCurve curve)
    {
        curves.RemoveAll(c => c.path == path && c.component == component && c.property == property);
        curves.Add(new ClipCurve { path = path, component = component, property = property, curve = curve });
    }

    /// <summary>Sets every animated property of <paramref name="root"/>'s tree to its value at <paramref name="time"/> (no events).</summary>
    public void SampleAnimation(Node root, float time) => new ClipBinding(this, root).Sample(time);

    public override string ToString() => name;
}
