/*
 * Holds named sprite animations and plays them on game objects. AnimationLibrary fills its table
 * from JSON or through Register, and both refuse clips without frames. Animator.Play looks a state
 * up in the scene's library and shows its first frame; Advance then turns elapsed time into a
 * frame index and either loops, moves on to the next state or stops on the last frame. ShowFrame
 * is the one place that writes the image name to the SpriteRenderer. An Animator keeps the clip it
 * found, so replacing a state in the library takes effect at the next Play.
 */
using System.Text.Json;

namespace Tavo.Engine;

/// <summary>One animation state: image names shown in turn at a frame rate.</summary>
public sealed record AnimationClip(string[] Frames, float Fps, bool Loop, string? Next = null)
{
    /// <summary>Length of one pass in seconds.</summary>
    public float Duration => Fps > 0f ? Frames.Length / Fps : 0f;
}

/// <summary>The scene's animation states by name; loaded from assets/animations.json by the host.</summary>
public sealed class AnimationLibrary
{
    /// <summary>
    /// Ordinal comparison makes state names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => clips.Keys;

    public int Count => clips.Count;

    /// <summary>
    /// Reads a JSON object of states:
    /// <c>{"idle_tavo": {"frames": ["characters/tavo/idle_0"], "fps": 8, "loop": true, "next": null}}</c>.
    /// </summary>
    public static AnimationLibrary LoadJson(string json)
    {
        var library = new AnimationLibrary();
        library.AddJson(json);
        return library;
    }

    /// <summary>
    /// Adds to what is already loaded, and a state with a known name replaces the earlier one, so a
    /// later file can override an earlier one.
    /// </summary>
    public void AddJson(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The animation file must hold an object of states.");
        }

        foreach (var state in doc.RootElement.EnumerateObject())
        {
            clips[state.Name] = ReadClip(state.Name, state.Value);
        }
    }

    public void Register(string state, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        ArgumentNullException.ThrowIfNull(clip);
        // Advance and ShowFrame index into Frames and rely on at least one entry. An fps of 0 is
        // accepted here and simply holds the first frame, as the computed index stays 0.
        if (clip.Frames.Length == 0)
        {
            throw new ArgumentException($"State '{state}' has no frames.", nameof(clip));
        }

        clips[state] = clip;
    }

    public bool TryGet(string state, out AnimationClip clip) => clips.TryGetValue(state, out clip!);

    public bool Contains(string state) => clips.ContainsKey(state);

    private static AnimationClip ReadClip(string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("frames", out var framesElement) || framesElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"State '{name}' needs a \"frames\" array.");
        }

        var frames = new List<string>();
        foreach (var f in framesElement.EnumerateArray())
        {
            frames.Add(f.GetString() ?? throw new FormatException($"State '{name}' has a frame that is not text."));
        }

        if (frames.Count == 0)
        {
            throw new FormatException($"State '{name}' has no frames.");
        }

        // A missing fps means one frame per second, whereas a given value must be above zero; the
        // negated test below also catches NaN.
        float fps = e.TryGetProperty("fps", out var fpsElement) ? fpsElement.GetSingle() : 1f;
        if (!(fps > 0f))
        {
            throw new FormatException($"State '{name}' needs a positive fps.");
        }

        bool loop = e.TryGetProperty("loop", out var loopElement) && loopElement.GetBoolean();
        // Anything but text, including null, means no follow-up. The name is not looked up here,
        // so states may refer to ones defined later.
        string? next = e.TryGetProperty("next", out var nextElement) && nextElement.ValueKind == JsonValueKind.String ? nextElement.GetString() : null;
        return new AnimationClip([.. frames], fps, loop, next);
    }
}

/// <summary>Plays animation states of the scene's library on the SpriteRenderer of the same object.</summary>
public sealed class Animator : Component
{
    private AnimationClip? clip;
    private float elapsed;
    /// <summary>
    /// Minus one means that no frame has been shown yet, which makes the next ShowFrame write its
    /// sprite whatever the index.
    /// </summary>
    private int frame = -1;
    /// <summary>
    /// Remembers the last missing state that was reported, so asking for it on every frame logs one
    /// warning only.
    /// </summary>
    private string? warnedState;

    public string? CurrentState { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Index of the frame shown now.</summary>
    public int Frame => frame;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Starts the state from its first frame (also when it is already playing).</summary>
    public void Play(string state)
    {
        if (!Scene.Animations.TryGet(state, out var next))
        {
            if (warnedState != state)
            {
                warnedState = state;
                Scene.Log.Warn($"Animator on '{gameObject.Name}': no animation state '{state}'");
            }

            // The requested name is kept although nothing plays, and the renderer goes on showing
            // its last sprite.
            CurrentState = state;
            clip = null;
            IsPlaying = false;
            return;
        }

        CurrentState = state;
        clip = next;
        elapsed = 0f;
        // Without this reset, restarting a state that is already on frame 0 would be skipped by
        // ShowFrame, as would the first frame of a new state.
        frame = -1;
        IsPlaying = true;
        ShowFrame(0);
    }

    /// <summary>
    /// Freezes the current frame. Playback begins again only through Play, which starts from the
    /// first frame.
    /// </summary>
    public void Stop() => IsPlaying = false;

    internal override void OnAttached() => Scene.RegisterAnimator(this);

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        // Forces the clone's next ShowFrame to write to its own renderer; with elapsed back at 0,
        // the state starts over.
        frame = -1;
        if (clip is not null && CurrentState is not null)
        {
            elapsed = 0f;
        }
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || clip is null)
        {
            return;
        }

        elapsed += dt * Speed;
        // Truncation gives the frame being shown: at 8 fps, 0.3 seconds is 2.4 and so frame 2.
        int index = (int)(elapsed * clip.Fps);
        if (index >= clip.Frames.Length)
        {
            if (clip.Loop)
            {
                // Keeps the time past the end so that loops stay in rhythm. Four frames at 8 fps
                // last 0.5 seconds, so 0.55 gives index 4 and wraps to about 0.05 and frame 0. The
                // modulo on the next line catches rounding that would land on Frames.Length.
                elapsed %= clip.Duration;
                index = (int)(elapsed * clip.Fps) % clip.Frames.Length;
            }
            else if (clip.Next is not null)
            {
                // Reached only by clips that do not loop, so Loop wins over Next. Play starts the
                // next state at zero and does not carry over leftover time.
                Play(clip.Next);
                return;
            }
            else
            {
                IsPlaying = false;
                // A long step can run far past the end, so the index is set back to the last
                // frame, which stays on screen.
                index = clip.Frames.Length - 1;
            }
        }

        ShowFrame(index);
    }

    private void ShowFrame(int index)
    {
        // Most calls fall within the frame already shown, and returning here saves the component
        // lookup.
        if (index == frame || clip is null)
        {
            return;
        }

        frame = index;
        var renderer = gameObject.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.Sprite = clip.Frames[index];
        }
    }
}
