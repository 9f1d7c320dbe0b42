/*
 * Plays one clip at a time on a node's tree, with _playing as the only sign that something runs.
 * Both Play overloads go through Start, which poses time 0 and fires its events at once; Update
 * then advances _time, samples and fires what was passed. A clip that does not loop clears
 * _playing at its end and leaves the last pose standing.
 */
namespace Engine.Animation;

/// <summary>
/// The simple animation player: one clip at a time on this node's tree, played to its end (or looping), without
/// states or parameters. Plays <see cref="clip"/> when enabled if <see cref="playAutomatically"/>.
/// </summary>
[ScriptVisible]
public sealed class LegacyAnimation : Behaviour
{
    public AnimationClip? clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;

    ClipBinding? _playing;
    float _time;

    public bool isPlaying => _playing != null;

    public bool IsPlaying(string name) => _playing != null && _playing.Clip.name == name;

    public bool Play() => clip != null && Start(clip);

    public bool Play(string name)
    {
        if (clip != null && clip.name == name) return Start(clip);
        foreach (var c in clips)
            if (c.name == name) return Start(c);
        Log.Warning($"Animation on '{Node.Name}': no clip '{name}'.");
        return false;
    }

    public void Stop() => _playing = null;

    bool Start(AnimationClip c)
    {
        _playing = new ClipBinding(c, Node);
        _time = 0f;
        _playing.Sample(0f);
        // Starts just below 0 so that an event at time 0 is included.
        _playing.FireEvents(-1e-6f, 0f);
        return true;
    }

    protected override void OnEnable()
    {
        if (playAutomatically && clip != null && _playing == null) Play();
    }

    protected override void Update()
    {
        // Held locally because an event's method may call Stop or Play while this frame is still
        // being finished.
        var p = _playing;
        if (p == null) return;
        float prev = _time, len = p.Clip.length;
        _time += Time.DeltaTime;
        if (p.Clip.loop && len > 0)
        {
            if (_time >= len)
            {
                // Splits the window at the wrap: with len 1, going from 0.9 to 1.15 fires 0.9 to
                // 1, then 0 to 0.15.
                p.FireEvents(prev, len);
                _time %= len;
                p.FireEvents(-1e-6f, _time);
            }
            else p.FireEvents(prev, _time);
            p.Sample(_time);
            return;
        }
        // A looping clip of length 0 also lands here and ends on its first update.
        p.Sample(Math.Min(_time, len));
        p.FireEvents(prev, Math.Min(_time, len));
        if (_time >= len) _playing = null;
    }
}
