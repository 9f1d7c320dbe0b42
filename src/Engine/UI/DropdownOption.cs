using Engine.Assets;

namespace Engine.UI;

/// <summary>One entry of a <see cref="Dropdown"/>: a label and an optional picture.</summary>
public sealed class DropdownOption
{
    [Serialized] string text = "";
    [Serialized] Sprite? image;

    public DropdownOption() { }

    public DropdownOption(string text, Sprite? image = null)
    {
        this.text = text ?? "";
        this.image = image;
    }

    public string Text { get => text; set => text = value ?? ""; }
    public Sprite? Image { get => image; set => image = value; }

    public override string ToString() => text;
}
