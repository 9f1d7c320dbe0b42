using Engine.Assets;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>
/// Plays a clip through the backend. A clip not looping counts as playing until its length has passed in real
/// time. Volume and loop take effect at the next <see cref="Play"/>. Sources playing the same clip share the
/// backend's voice: stopping one stops it for all.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized] AudioClip? clip;
    [Serialized] float volume = 1f;
    [Serialized] bool loop;
    [Serialized] bool playOnAwake = true;
    [Serialized] bool mute;

    IBackend? _backend;
    bool _playing;
    double _startedAt;

    public AudioClip? Clip { get => clip; set { if (clip != value) Stop(); clip = value; } }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public bool Mute { get => mute; set => mute = value; }

    public bool IsPlaying => _playing && (loop || clip == null || Time.RealtimeAsDouble - _startedAt < clip.Length);

    /// <summary>Starts the clip from the beginning (restarting it when it plays).</summary>
    public void Play()
    {
        var backend = GameLoop.Current?.Backend;
        if (clip == null || backend == null) return;
        var handle = clip.GetHandle(backend);
        if (handle == AudioHandle.None) return;
        backend.PlayAudio(handle, mute ? 0f : volume, loop);
        _backend = backend;
        _playing = true;
        _startedAt = Time.RealtimeAsDouble;
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        if (clip != null && _backend != null) _backend.StopAudio(clip.GetHandle(_backend));
    }

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
}
