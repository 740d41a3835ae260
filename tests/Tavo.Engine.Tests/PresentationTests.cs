/*
 * Checks what a player sees and hears: sprite animation, audio events and draw order. Animation
 * and audio are advanced by a headless host, so their timing follows engine time and not the wall
 * clock. The audio test builds its scene directly because it needs a recording backend, whose
 * event list is then compared in order. The draw-order test needs no frames, since it collects the
 * order straight from the object tree.
 */
using System.Numerics;

namespace Tavo.Engine.Tests;

public sealed class PresentationTests
{
    /// <summary>
    /// One clip for each way to end: idle_tavo repeats, blink_tavo hands over to another clip, and
    /// poof has neither setting and holds its last frame. At 10 fps a frame lasts 0.1 s.
    /// </summary>
    private const string Clips = """
        {
          "idle_tavo": { "frames": ["characters/tavo/idle_0", "characters/tavo/idle_1"], "fps": 10, "loop": true },
          "blink_tavo": { "frames": ["characters/tavo/blink_0", "characters/tavo/blink_1"], "fps": 10, "next": "idle_tavo" },
          "poof": { "frames": ["poof_0", "poof_1", "poof_2"], "fps": 10 }
        }
        """;

    [Fact]
    public void The_animator_loops_holds_the_last_frame_or_moves_to_the_next_state()
    {
        var (scene, host, log) = TestScenes.Create();
        scene.Animations = AnimationLibrary.LoadJson(Clips);
        var o = scene.CreateObject("player");
        var sprite = o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();

        animator.Play("idle_tavo");
        Assert.Equal("characters/tavo/idle_0", sprite.Sprite);
        host.RunSeconds(0.25f);
        Assert.Equal("characters/tavo/idle_0", sprite.Sprite); // 2.5 frames in: second pass, first frame

        animator.Play("blink_tavo");
        // 1.5 frames in shows the second image; 0.1 s more passes the clip's 0.2 s length, which
        // triggers the move to idle_tavo.
        host.RunSeconds(0.15f);
        Assert.Equal("characters/tavo/blink_1", sprite.Sprite);
        host.RunSeconds(0.1f);
        Assert.Equal("idle_tavo", animator.CurrentState);

        animator.Play("poof");
        host.RunSeconds(1f);
        Assert.Equal("poof_2", sprite.Sprite);
        Assert.False(animator.IsPlaying);

        // An unknown state is logged by name and does not throw, whereas a clip without frames is
        // rejected while loading.
        animator.Play("missing");
        Assert.Contains(log.Lines, l => l.Contains("missing"));
        Assert.Throws<FormatException>(() => AnimationLibrary.LoadJson("""{"bad": {"fps": 3}}"""));
    }

    [Fact]
    public void Audio_sources_tell_the_backend_every_change_and_a_clip_ends_on_the_engine_clock()
    {
        var audio = new RecordingAudioBackend();
        // The length lets the source end the clip by itself: 0.35 s is past 0.3 s, so IsPlaying
        // turns false with no call to Stop.
        audio.SetClipLength("bounce", 0.3f);
        var scene = new Scene(new SceneOptions { AudioBackend = audio });
        var source = scene.CreateObject("audio2").AddComponent<AudioSource>();
        var host = new Hosting.HeadlessHost(scene);

        source.Clip = "bounce";
        source.Play();
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.35f);
        Assert.False(source.IsPlaying);

        source.Clip = "spin";
        source.Loop = true;
        source.Play();
        source.Volume = 0.8f;
        source.Pause();
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.True(source.IsPlaying);
        scene.Destroy(source.gameObject);
        host.RunFrames(1);

        // Assigning a clip and running out of clip add no events. The only Stop comes last, from
        // destroying the object.
        Assert.Equal(
            [AudioAction.Play, AudioAction.Loop, AudioAction.Play, AudioAction.Volume, AudioAction.Pause, AudioAction.UnPause, AudioAction.Stop],
            audio.Events.Select(e => e.Action));
        var played = audio.Events[2];
        // The second Play carries the state at that moment, so the volume is still 1 although it
        // was changed to 0.8 afterwards.
        Assert.Equal(("audio2", "spin", true, 1f), (played.SourceObjectName, played.Clip, played.Loop, played.Volume));
    }

    [Fact]
    public void Objects_draw_parent_first_and_siblings_by_sorting_order_then_creation()
    {
        var (scene, _, _) = TestScenes.Create();
        var panel = scene.CreateObject("panel");
        var back = scene.CreateObject("back", panel);
        var front = scene.CreateObject("front", panel);
        var top = scene.CreateObject("top", panel);
        top.SortingOrder = 5;
        back.SortingOrder = -1;
        var hidden = scene.CreateObject("hidden", front);
        hidden.SetActive(false);
        scene.CreateObject("inner", front).LocalPosition = Vector2.One;

        var order = new List<GameObject>();
        scene.CollectDrawOrder(order);

        // A subtree is finished before the next sibling starts, so inner comes before top. The
        // inactive child is left out.
        Assert.Equal(["panel", "back", "front", "inner", "top"], order.Select(o => o.Name));
    }
}
