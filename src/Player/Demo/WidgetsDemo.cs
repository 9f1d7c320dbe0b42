using System.Globalization;
using Engine;
using Engine.UI;

namespace Ravo.Player;

/// <summary>
/// The widgets scene's feedback: each button click counts on a line of text, and the volume label shows the
/// slider's value as it moves. The widgets themselves are in the scene file.
/// </summary>
public sealed class WidgetsDemo : Behaviour
{
    public Button? buttonA, buttonB;
    public Text? clickText;
    public Slider? volume;
    public Text? volumeText;

    int _a, _b;

    protected override void Start()
    {
        buttonA?.OnClick.AddListener(() => { _a++; ShowClicks("A"); });
        buttonB?.OnClick.AddListener(() => { _b++; ShowClicks("B"); });
        if (volume != null)
        {
            volume.OnValueChanged.AddListener(ShowVolume);
            ShowVolume(volume.Value);
        }
    }

    void ShowClicks(string last)
    {
        if (clickText != null) clickText.text = $"Button {last} clicked · A {_a} · B {_b}";
    }

    void ShowVolume(float value)
    {
        if (volumeText != null) volumeText.text = "Volume " + value.ToString("0", CultureInfo.InvariantCulture);
    }
}
