namespace Engine.Video;

/// <summary>
/// A video player that keeps its state only: a URL, play, stop and whether it plays. There is no decoding; no
/// picture or sound comes out. A clip with a length stops playing once that length has passed.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [Serialized] string url = "";
    [Serialized] bool playOnAwake = true;
    [Serialized] bool isLooping;
    [Serialized] float length;

    bool _playing;
    double _startedAt;

    public string Url { get => url; set => url = value ?? ""; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public bool IsLooping { get => isLooping; set => isLooping = value; }
    /// <summary>Seconds; 0 (the default, as nothing is decoded to tell) plays until stopped.</summary>
    public float Length { get => length; set => length = MathF.Max(0, value); }

    public bool IsPlaying => _playing && (isLooping || length <= 0 || Time.RealtimeAsDouble - _startedAt < length);

    /// <summary>Seconds since play started (wrapping when looping), 0 when stopped.</summary>
    public double CurrentTime
    {
        get
        {
            if (!_playing) return 0;
            double t = Time.RealtimeAsDouble - _startedAt;
            return length > 0 ? (isLooping ? t % length : Math.Min(t, length)) : t;
        }
    }

    /// <summary>Starts playing; without a URL nothing plays and a warning says so.</summary>
    public void Play()
    {
        if (url.Length == 0)
        {
            Log.Warning("VideoPlayer: no URL to play.");
            return;
        }
        if (_playing && IsPlaying) return;
        _playing = true;
        _startedAt = Time.RealtimeAsDouble;
    }

    public void Stop() => _playing = false;

    protected override void Start()
    {
        if (playOnAwake && url.Length > 0) Play();
    }

    protected override void OnDisable() => _playing = false;
}
