using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Texts keep their measured sizes between layouts: every change that alters a size must reach layout.</summary>
public sealed class TextLayoutTests : UITest
{
    // A wrapping text sized by a vertical group whose height follows it: the group's preferred width and its
    // fitted height are what the layout above sees of the text.
    [Theory]
    [InlineData("text")]
    [InlineData("text of the same length")]
    [InlineData("font size")]
    [InlineData("bold")]
    [InlineData("line spacing")]
    [InlineData("rich text off")]
    [InlineData("width")]
    [InlineData("no wrapping")]
    [InlineData("canvas scale")]
    [InlineData("canvas scale without a scaler")]
    public void Layout_sees_the_new_preferred_size_after_a_change(string change)
    {
        var canvas = MakeCanvas();
        var group = Place(canvas.Node, "Group", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 0));
        var column = group.Node.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        group.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = new Node("Text", group.Node).AddComponent<Text>();
        text.FontSize = 15;
        text.text = "Some words <b>that</b> wrap\nat the width";
        Frames(1);
        var before = Seen(group);
        Assert.Equal(Measured(text), before);

        switch (change)
        {
            case "text": text.text = "Other words"; break;
            case "text of the same length": text.text = "SOME WORDS <b>THAT</b> WRAP\nAT THE WIDTH"; break;
            case "font size": text.FontSize = 20; break;
            case "bold": text.FontStyle = FontStyle.Bold; break;
            case "line spacing": text.LineSpacing = 1.5f; break;
            case "rich text off": text.SupportRichText = false; break;
            case "width": group.SizeDelta = new Vector2(70, group.SizeDelta.Y); break;
            case "no wrapping": text.HorizontalOverflow = HorizontalWrapMode.Overflow; break;
            case "canvas scale": canvas.Node.AddComponent<CanvasScaler>().ScaleFactor = 1.3f; break; // 15 x 1.3 rounds to 20 px: sizes shift a little
            case "canvas scale without a scaler": canvas.ScaleFactor = 1.3f; break;
        }
        Frames(1);
        var after = Seen(group);
        Assert.NotEqual(before, after);
        Assert.Equal(Measured(text), after);
    }

    static (float Width, float Height) Seen(UIRect group) =>
        (Round(LayoutUtility.GetPreferredWidth(group)), Round(group.Rect.height));

    // A fresh generator has nothing cached.
    static (float Width, float Height) Measured(Text text) =>
        (Round(new TextGenerator().GetPreferredWidth(text.text, text.GetGenerationSettings(Vector2.Zero))),
            Round(new TextGenerator().GetPreferredHeight(text.text, text.GetGenerationSettings(new Vector2(text.UIRect.Rect.width, 0)))));

    static float Round(float v) => MathF.Round(v * 1000) / 1000;
}
