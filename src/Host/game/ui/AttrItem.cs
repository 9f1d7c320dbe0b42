/*
 * Fills one attribute row from a Character, writing classify 1 as a percentage and other classes
 * as the plain number.
 */
using Config;
using Engine;
using Engine.UI;

/// <summary>One attribute row: its name and value, as a percentage for percentage attributes.</summary>
[ScriptHidden]
public sealed class AttrItem : Behaviour
{
    public Text? nameText;
    public Text? numText;

    public void ShowCharacter(Character info)
    {
        if (nameText != null) nameText.text = info.name;
        if (numText == null) return;
        if (info.classify == 1)
        {
            int value = info.attributeValue;
            // Integer division drops the remainder: 1250 with scale 100 shows 12%. A scale of 0 is
            // logged and leaves the value undivided.
            if (info.scale != 0) value = info.attributeValue / info.scale;
            else Log.Error("百分比没有填倍数");
            numText.text = value + "%";
        }
        else numText.text = info.attributeValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
