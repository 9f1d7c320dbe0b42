using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A status line for a wait of unknown length: the text, a ring that turns every frame, and after
/// <see cref="DetailAfter"/> seconds what is waited for with the seconds so far. Driven from its screen's Update.
/// </summary>
[ScriptHidden]
public sealed class WaitStatus(Text? text, Node? spinner)
{
    /// <summary>Seconds before the line names what it waits for: short waits stay quiet.</summary>
    public const float DetailAfter = 3f;

    string _message = "", _waitingFor = "";
    double _since;
    int _shownSeconds = -1;
    bool _active;

    public bool IsActive => _active;

    /// <summary>Starts a wait: shows <paramref name="message"/> and the turning ring.</summary>
    public void Begin(string message, string waitingFor)
    {
        _message = message;
        _waitingFor = waitingFor;
        _since = Time.RealtimeAsDouble;
        _shownSeconds = -1;
        _active = true;
        if (text != null) text.text = message;
        spinner?.SetActive(true);
    }

    /// <summary>Ends the wait and shows <paramref name="message"/> (nothing when empty) without the ring.</summary>
    public void End(string message = "")
    {
        _active = false;
        if (text != null) text.text = message;
        spinner?.SetActive(false);
    }

    /// <summary>Once a frame: turns the ring; the text changes once a second after the first few.</summary>
    public void Update()
    {
        if (!_active) return;
        double waited = Time.RealtimeAsDouble - _since;
        if (spinner != null) spinner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(-waited * 2 * Math.PI));
        int seconds = (int)waited;
        if (waited < DetailAfter || seconds == _shownSeconds || text == null) return;
        _shownSeconds = seconds;
        text.text = $"{_message}  等待 waiting for {_waitingFor} ({seconds} s)";
    }

    /// <summary>The host and port of an address, the part a player can check; the address itself when it has none.</summary>
    public static string Where(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && !u.IsFile ? u.Authority : url;
}
