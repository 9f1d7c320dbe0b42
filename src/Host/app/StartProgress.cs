using Engine;
using Engine.UI;

/// <summary>The boot progress bar: the host takes it to 0.9 while script bundles load; the scripts finish it.</summary>
[ScriptVisible]
public sealed class StartProgress
{
    static StartProgress? s_instance;
    public static StartProgress Instance => s_instance ??= new StartProgress();

    public Slider? progress;
    public Node? initView;

    public void Init(Node? itView, Slider? proBar)
    {
        initView = itView;
        progress = proBar;
    }

    /// <summary>Shows the view if it is hidden and sets the bar to <paramref name="pro"/> (0..1).</summary>
    public void ShowProgressBar(float pro)
    {
        if (initView is { IsDestroyed: false } view && !view.ActiveSelf) view.SetActive(true);
        if (progress is { IsDestroyed: false } bar) bar.Value = pro;
    }

    public void FinishProgress()
    {
        if (initView is { IsDestroyed: false } view) view.SetActive(false);
    }

    /// <summary>Keeps the view up with <paramref name="text"/> in its label: the boot stopped and says why.</summary>
    public void ShowFailure(string text)
    {
        if (initView is not { IsDestroyed: false } view) return;
        if (!view.ActiveSelf) view.SetActive(true);
        if (view.GetComponentInChildren<Text>() is Text label)
        {
            label.text = text;
            label.Color = new Color(1f, 0.45f, 0.4f, 1f);
        }
    }

    internal static void Reset() => s_instance = null;
}
