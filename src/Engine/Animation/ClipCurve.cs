namespace Engine.Animation;

/// <summary>
/// One animated property: the node at <see cref="path"/> below the animated node ("" for itself), and either a
/// transform property ("localPosition.x", "localScale.y", "localEulerAngles.z"; <see cref="component"/> empty)
/// or a float field of a component (its full type name in <see cref="component"/>, the field in <see cref="property"/>).
/// </summary>
[Serializable]
public sealed class ClipCurve
{
    public string path = "";
    public string component = "";
    public string property = "";
    public AnimationCurve curve = new();
}
