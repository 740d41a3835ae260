/*
 * Checks which audio source, clip, volume and loop flag an effect uses, and how the stored sound
 * and music switches gate playback. A test builds a GameHarness, calls the game's sound methods
 * and reads the recorded audio events or the state of the sources. Building the harness can
 * already start the music, so tests that look for effect plays clear the event list first. Both
 * preferences are integers in which 1 means switched off.
 */
using Tavo.Engine;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

public sealed class SoundTests
{
    [Theory]
    [InlineData(GameCode.Sound.Bounce, "audio", "bounce", 1.0f, false)]
    [InlineData(GameCode.Sound.Break, "audio2", "break", 1.0f, false)]
    [InlineData(GameCode.Sound.Die, "audio", "die", 1.0f, false)]
    [InlineData(GameCode.Sound.Life, "audio", "life", 1.0f, false)]
    [InlineData(GameCode.Sound.Cash, "audio", "cash", 1.0f, false)]
    [InlineData(GameCode.Sound.Caching, "audio", "caching", 1.0f, false)]
    [InlineData(GameCode.Sound.Gem, "audio", "gem", 0.8f, false)]
    [InlineData(GameCode.Sound.Revive, "audio2", "revive", 1.0f, false)]
    [InlineData(GameCode.Sound.Button, "audio", "button", 1.0f, false)]
    [InlineData(GameCode.Sound.Spin, "audio2", "spin", 1.0f, true)]
    [InlineData(GameCode.Sound.SpinEnd, "audio2", "spinEnd", 1.0f, false)]
    public void Each_effect_plays_its_clip_on_its_source(GameCode.Sound sound, string source, string clip, float volume, bool loop)
    {
        // Without the Clear, the Play event that the music raises during start-up would be a
        // second match and Assert.Single would fail.
        var h = new GameHarness();
        h.Audio.Clear();

        h.Game.playSound(sound);

        var play = Assert.Single(h.Audio.Events, e => e.Action == AudioAction.Play);
        Assert.Equal((source, clip, volume, loop), (play.SourceObjectName, play.Clip, play.Volume, play.Loop));
    }

    [Fact]
    public void With_effects_off_the_wheel_clip_is_set_to_loop_but_nothing_plays()
    {
        var h = new GameHarness();
        // Sound starts switched on, so one toggle turns it off and stores 1. The Clear has to
        // follow, because the check for Play events below does not filter by source.
        h.Game.shuffleSound();
        h.Audio.Clear();

        h.Game.playSound(GameCode.Sound.Spin);

        Assert.DoesNotContain(h.Audio.Events, e => e.Action == AudioAction.Play);
        Assert.True(h.Game.audio2!.Loop);
        Assert.Equal("spin", h.Game.audio2.Clip);
        Assert.Equal(1, h.Prefs.GetInt("sound"));
        Assert.Equal("off", h.Game.soundIco!.Sprite);
    }

    [Fact]
    public void Any_effect_after_the_wheel_stops_its_loop_and_a_gem_leaves_no_lower_volume_behind()
    {
        var h = new GameHarness();
        // The gem plays on the other source, audio, yet the wheel's loop on audio2 must still end.
        // The gem also lowers audio to 0.8, which the next effect there has to raise to 1.0 again.
        h.Game.playSound(GameCode.Sound.Spin);
        h.Game.playSound(GameCode.Sound.Gem);
        Assert.False(h.Game.audio2!.Loop);

        h.Game.playSound(GameCode.Sound.Die);
        Assert.Equal(1.0f, h.Game.audio!.Volume);
    }

    [Fact]
    public void Music_starts_at_half_volume_on_one_of_four_tracks_and_resumes_where_it_paused()
    {
        // Comparing sets over 40 seeds fails both when a track is never drawn and when an unknown
        // one appears.
        var tracks = Enumerable.Range(0, 40).Select(seed =>
        {
            var h = new GameHarness(seed);
            var start = Assert.Single(h.Audio.Events, e => e.Action == AudioAction.Play && e.SourceObjectName == "music");
            Assert.Equal(0.5f, start.Volume);
            Assert.True(start.Loop);
            return start.Clip;
        }).ToHashSet();
        Assert.Equal(new HashSet<string?> { "m1", "m2", "m3", "m4" }, tracks);

        var g = new GameHarness();
        g.Game.shuffleMusic();
        g.Game.shuffleMusic();
        // The or belongs to the pattern after is, so the source filter applies to all three
        // actions, not just to Play.
        var music = g.Audio.Events.Where(e => e.SourceObjectName == "music" && e.Action is AudioAction.Play or AudioAction.Pause or AudioAction.UnPause)
            .Select(e => e.Action);
        Assert.Equal([AudioAction.Play, AudioAction.Pause, AudioAction.UnPause], music);
        Assert.Equal(0, g.Prefs.GetInt("music"));
        Assert.Equal("on", g.Game.musicIco!.Sprite);
    }

    [Fact]
    public void Stored_music_off_keeps_the_track_silent_until_switched_on()
    {
        var prefs = new MemoryPreferences();
        // With 1 stored the track has never started, so the first switch-on must give Play;
        // UnPause is for a track that was paused.
        prefs.SetInt("music", 1);
        var h = new GameHarness(prefs: prefs);
        Assert.DoesNotContain(h.Audio.Events, e => e.SourceObjectName == "music" && e.Action == AudioAction.Play);

        h.Game.shuffleMusic();

        Assert.Contains(h.Audio.Events, e => e.SourceObjectName == "music" && e.Action == AudioAction.Play);
        Assert.True(h.Game.isMusic);
    }
}
