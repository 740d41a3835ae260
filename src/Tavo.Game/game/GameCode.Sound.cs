/*
 * Plays effects and music for the controller and keeps the two switches in step with their icons
 * and stored settings. Effects go through playSound, which picks one of two sources, so a break,
 * revive or wheel sound does not replace the clip of a bounce or pickup. Start loads isSound and
 * isMusic before it calls startMusic, and from then on shuffleSound and shuffleMusic change them.
 */
using Tavo.Engine;

namespace Tavo.Game.Session;

/// <summary>Sound effects on two sources, one music track, and the two switches.</summary>
public sealed partial class GameCode
{
    public AudioSource? audio;
    public AudioSource? audio2;
    public AudioSource? music;
    public string bounceClip = "bounce";
    public string dieClip = "die";
    public string reviveClip = "revive";
    public string breakClip = "break";
    public string buttonClip = "button";
    public string lifeClip = "life";
    public string cashClip = "cash";
    public string cachingClip = "caching";
    public string gemClip = "gem";
    public string m1 = "m1";
    public string m2 = "m2";
    public string m3 = "m3";
    public string m4 = "m4";
    public string spinClip = "spin";
    public string spinEndClip = "spinEnd";
    public SpriteRenderer? soundIco;
    public SpriteRenderer? musicIco;
    public bool isSound = true;
    public bool isMusic = true;

    // A music source that was never started has nothing to resume.
    private bool musicStarted;

    public void playSound(Sound sound)
    {
        var first = audio!;
        var second = audio2!;
        // These resets undo what an earlier call left behind: Gem lowers the first volume to 0.8
        // and Spin makes the second source loop. Without them SpinEnd would loop too.
        first.Volume = 1.0f;
        second.Volume = 1.0f;
        second.Loop = false;

        var source = first;
        switch (sound)
        {
            case Sound.Bounce: first.Clip = bounceClip; break;
            case Sound.Break: source = second; second.Clip = breakClip; break;
            case Sound.Die: first.Clip = dieClip; break;
            case Sound.Life: first.Clip = lifeClip; break;
            case Sound.Cash: first.Clip = cashClip; break;
            case Sound.Caching: first.Clip = cachingClip; break;
            case Sound.Gem: first.Volume = 0.8f; first.Clip = gemClip; break;
            case Sound.Revive: source = second; second.Clip = reviveClip; break;
            case Sound.Button: first.Clip = buttonClip; break;
            case Sound.Spin: source = second; second.Loop = true; second.Clip = spinClip; break;
            case Sound.SpinEnd: source = second; second.Clip = spinEndClip; break;
        }

        // The clip and volume are set even with sound off; only the playing is skipped.
        if (isSound)
        {
            source.Play();
        }
    }

    /// <summary>
    /// The flag flips before the click is played, so the click is heard when sound is switched on
    /// but not when it is switched off. The stored value is inverted: 0 means on and 1 means off,
    /// as Start reads it.
    /// </summary>
    public void shuffleSound()
    {
        var wasOn = isSound;
        isSound = !isSound;
        if (soundIco is not null)
        {
            soundIco.Sprite = wasOn ? "off" : "on";
        }

        playSound(Sound.Button);
        prefs.SetInt(LocalPrefs.sound, isSound ? 0 : 1);
    }

    public void shuffleMusic()
    {
        playSound(Sound.Button);
        var wasOn = isMusic;
        isMusic = !isMusic;
        var source = music!;
        if (wasOn)
        {
            source.Pause();
            if (musicIco is not null)
            {
                musicIco.Sprite = "off";
            }

            prefs.SetInt(LocalPrefs.music, 1);
        }
        else
        {
            // If the game began with music off, the track was chosen but not started, so the first
            // switch-on has to use Play.
            if (musicStarted)
            {
                source.UnPause();
            }
            else
            {
                source.Play();
                musicStarted = true;
            }

            if (musicIco is not null)
            {
                musicIco.Sprite = "on";
            }

            prefs.SetInt(LocalPrefs.music, 0);
        }
    }

    public void setSoundIcons()
    {
        if (soundIco is not null)
        {
            soundIco.Sprite = isSound ? "on" : "off";
        }

        if (musicIco is not null)
        {
            musicIco.Sprite = isMusic ? "on" : "off";
        }
    }

    /// <summary>
    /// Chooses one of four tracks, as the draw includes 3. The clip is set even when music is off,
    /// so that shuffleMusic has something to play later.
    /// </summary>
    private void startMusic()
    {
        var source = music!;
        source.Volume = 0.5f;
        source.Clip = Random.Range(0, 3) switch
        {
            0 => m1,
            1 => m2,
            2 => m3,
            _ => m4,
        };
        if (isMusic)
        {
            source.Play();
            musicStarted = true;
        }
    }
}
