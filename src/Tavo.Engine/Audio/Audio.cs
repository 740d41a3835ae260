namespace Tavo.Engine;

public enum AudioAction
{
    Play,
    Pause,
    UnPause,
    Stop,
    Volume,
    Loop,
}

/// <summary>Plays what audio sources ask for; the desktop host has the real one.</summary>
public interface IAudioBackend
{
    /// <summary>Told of every Play, Pause, UnPause, Stop and every volume or loop change.</summary>
    void Apply(AudioSource source, AudioAction action);

    /// <summary>Whether the source is still sounding (a non-looping clip ends by itself).</summary>
    bool IsPlaying(AudioSource source);
}

/// <summary>A sound emitter on an object. Clip names: assets/sounds/&lt;name&gt;.wav or assets/music/&lt;name&gt;.wav.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private bool loop;
    private bool playing;

    public string? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == volume)
            {
                return;
            }

            volume = v;
            Tell(AudioAction.Volume);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (value == loop)
            {
                return;
            }

            loop = value;
            Tell(AudioAction.Loop);
        }
    }

    public bool IsPaused { get; private set; }

    public bool IsPlaying => playing && !IsPaused && Scene.Audio.IsPlaying(this);

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        playing = true;
        IsPaused = false;
        Tell(AudioAction.Play);
    }

    public void Pause()
    {
        if (!playing || IsPaused)
        {
            return;
        }

        IsPaused = true;
        Tell(AudioAction.Pause);
    }

    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Tell(AudioAction.UnPause);
    }

    public void Stop()
    {
        if (!playing && !IsPaused)
        {
            return;
        }

        playing = false;
        IsPaused = false;
        Tell(AudioAction.Stop);
    }

    internal override void OnRemoved()
    {
        // A destroyed object's sound stops with it.
        if (playing || IsPaused)
        {
            playing = false;
            IsPaused = false;
            Scene.Audio.Apply(this, AudioAction.Stop);
        }
    }

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        playing = false;
        IsPaused = false;
    }

    private void Tell(AudioAction action)
    {
        if (IsLive)
        {
            Scene.Audio.Apply(this, action);
        }
    }
}

public readonly record struct AudioEvent(float Time, string SourceObjectName, string? Clip, AudioAction Action, float Volume, bool Loop);

/// <summary>A silent backend that records everything it is told, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> events = [];
    private readonly Dictionary<AudioSource, double> endsAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, float> clipLengths = new(StringComparer.Ordinal);

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Gives a clip a length, so a non-looping play of it ends by itself on the engine clock.</summary>
    public void SetClipLength(string clip, float seconds) => clipLengths[clip] = seconds;

    public void Apply(AudioSource source, AudioAction action)
    {
        var time = source.Scene.Time;
        events.Add(new AudioEvent(time.time, source.gameObject.Name, source.Clip, action, source.Volume, source.Loop));
        switch (action)
        {
            case AudioAction.Play:
                endsAt[source] = source.Clip is { } c && clipLengths.TryGetValue(c, out var len) ? time.timeAsDouble + len : double.PositiveInfinity;
                break;
            case AudioAction.Stop:
                endsAt.Remove(source);
                break;
        }
    }

    public bool IsPlaying(AudioSource source) =>
        endsAt.TryGetValue(source, out var end) && (source.Loop || source.Scene.Time.timeAsDouble < end);

    public void Clear() => events.Clear();
}

internal sealed class NullAudioBackend : IAudioBackend
{
    public void Apply(AudioSource source, AudioAction action)
    {
    }

    public bool IsPlaying(AudioSource source) => true;
}
