using Microsoft.Xna.Framework.Audio;
using Tavo.Desktop.Assets;
using Tavo.Engine;

namespace Tavo.Desktop.Audio;

/// <summary>
/// The engine's audio sources played through OpenAL: each source owns one sound instance of its current
/// clip, so pausing, resuming, stopping, volume and looping act on exactly what that source started.
/// Clips are decoded once and shared.
/// </summary>
public sealed class DesktopAudio : IAudioBackend, IDisposable
{
    private readonly AssetLibrary assets;
    private readonly ILogSink log;
    private readonly Dictionary<string, SoundEffect> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly List<AudioSource> finished = [];
    private readonly Queue<string> played = new();
    private bool available = true;

    // Enough history for a state dump or a bug report, never growing with a long session.
    private const int PlayedKept = 64;

    public DesktopAudio(AssetLibrary assets, ILogSink log)
    {
        this.assets = assets;
        this.log = log;
    }

    public int Count => clips.Count;

    /// <summary>Sources with a live sound instance.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>The clips most recently started, oldest first.</summary>
    public IReadOnlyCollection<string> RecentlyPlayed => played;

    /// <summary>Decodes a clip ahead of its first play; throws <see cref="MissingAssetException"/> when it is absent.</summary>
    public void Require(string name)
    {
        if (clips.ContainsKey(name)) return;
        if (!assets.SoundExists(name))
            throw new MissingAssetException("sound", name, AssetLibrary.IsValidName(name) ? assets.SoundPath(name) : name);
        if (!available) return;
        try
        {
            using var stream = File.OpenRead(assets.SoundPath(name));
            clips[name] = SoundEffect.FromStream(stream);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"The sound \"{name}\" cannot be read from {assets.SoundPath(name)}: {e.Message}", e);
        }
        catch (NoAudioHardwareException e)
        {
            // A machine without a sound device still plays the game, silently.
            available = false;
            log.Write(LogLevel.Warning, $"Sound: no audio device, playing silently ({e.Message})");
        }
    }

    public void Apply(AudioSource source, AudioAction action)
    {
        try
        {
            switch (action)
            {
                case AudioAction.Play: Play(source); break;
                case AudioAction.Pause: VoiceOf(source)?.Instance.Pause(); break;
                case AudioAction.UnPause: VoiceOf(source)?.Instance.Resume(); break;
                case AudioAction.Stop: Release(source); break;
                case AudioAction.Volume: if (VoiceOf(source) is { } v) v.Instance.Volume = source.Volume; break;
                case AudioAction.Loop: if (VoiceOf(source) is { } l) l.Instance.IsLooped = source.Loop; break;
            }
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            log.Write(LogLevel.Warning, $"Sound: {action} on {source.gameObject.Name} failed: {e.Message}");
        }
    }

    public bool IsPlaying(AudioSource source) =>
        voices.TryGetValue(source, out var voice) && voice.Instance.State != SoundState.Stopped;

    /// <summary>Frees the instances of clips that have finished (called once per frame).</summary>
    public void Collect()
    {
        foreach (var (source, voice) in voices)
            if (voice.Instance.State == SoundState.Stopped) finished.Add(source);
        foreach (var source in finished) Release(source);
        finished.Clear();
    }

    private void Play(AudioSource source)
    {
        if (source.Clip is not { } name) { Release(source); return; }
        var clip = Clip(name);
        if (clip is null) { Release(source); return; }

        if (!voices.TryGetValue(source, out var voice) || !ReferenceEquals(voice.Clip, clip))
        {
            Release(source);
            voice = new Voice(clip, clip.CreateInstance());
            voices[source] = voice;
        }
        var instance = voice.Instance;
        // Play always starts from the beginning, also when the clip is already sounding.
        instance.Stop();
        instance.IsLooped = source.Loop;
        instance.Volume = source.Volume;
        instance.Play();
        played.Enqueue(name);
        if (played.Count > PlayedKept) played.Dequeue();
    }

    private SoundEffect? Clip(string name)
    {
        if (clips.TryGetValue(name, out var clip)) return clip;
        if (!available || reportedMissing.Contains(name)) return null;
        try
        {
            Require(name);
        }
        catch (Exception e) when (e is MissingAssetException or ArgumentException or InvalidDataException or IOException)
        {
            reportedMissing.Add(name);
            log.Write(LogLevel.Error, $"Sound: clip \"{name}\" cannot be played: {e.Message}");
        }
        return clips.GetValueOrDefault(name);
    }

    private Voice? VoiceOf(AudioSource source) => voices.GetValueOrDefault(source);

    private void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var voice)) return;
        voice.Instance.Stop();
        voice.Instance.Dispose();
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values) voice.Instance.Dispose();
        voices.Clear();
        foreach (var clip in clips.Values) clip.Dispose();
        clips.Clear();
    }

    private sealed record Voice(SoundEffect Clip, SoundEffectInstance Instance);
}
