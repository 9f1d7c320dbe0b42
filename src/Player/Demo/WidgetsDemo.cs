using System.Globalization;
using Engine;
using Engine.UI;

namespace Ravo.Player;

/// <summary>
/// The widgets scene's feedback: each button click counts on a line of text, and the volume label shows the
/// slider's value as it moves. The widgets are in the scene file, which names engine types only (the engine's
/// own tests load it), so the player adds this to the scene when it loads.
/// </summary>
public sealed class WidgetsDemo : Behaviour
{
    public Button? buttonA, buttonB;
    public Text? clickText;
    public Slider? volume;
    public Text? volumeText;

    int _a, _b;

    /// <summary>From now on, every load of the "widgets" scene gets its feedback.</summary>
    public static void Install() => Scenes.SceneLoaded += scene =>
    {
        if (scene.Name != "widgets") return;
        var demo = new Node("WidgetsDemo").AddComponent<WidgetsDemo>();
        demo.buttonA = Node.FindActive("Canvas/Left/ButtonA")?.GetComponent<Button>();
        demo.buttonB = Node.FindActive("Canvas/Left/ButtonB")?.GetComponent<Button>();
        demo.clickText = Node.FindActive("Canvas/Left/ClickCount")?.GetComponent<Text>();
        demo.volume = Node.FindActive("Canvas/Left/Slider")?.GetComponent<Slider>();
        demo.volumeText = Node.FindActive("Canvas/Left/VolumeLabel")?.GetComponent<Text>();
    };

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
