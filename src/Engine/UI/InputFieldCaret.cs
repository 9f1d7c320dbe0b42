namespace Engine.UI;

/// <summary>The caret and selection of an <see cref="InputField"/>: a graphic over the field's text rectangle, built by the field.</summary>
internal sealed class InputFieldCaret : Graphic
{
    public InputField? Field { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Field is { IsDestroyed: false } f) f.PopulateCaret(vh);
    }
}
