using System.Numerics;

namespace Tavo.Engine.Hosting;

/// <summary>
/// Runs a scene without a window as fast as the CPU allows, with a fixed frame step and scripted
/// input. Tests and the autopilot drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameStep = 1f / 60f;

    /// <summary>Finger id used by the scripted presses.</summary>
    public const int ScriptFinger = 0;

    private bool pressing;

    public HeadlessHost(Scene scene) => Scene = scene;

    public HeadlessHost(SceneOptions options)
        : this(new Scene(options))
    {
    }

    public Scene Scene { get; }

    public float FrameStep { get; set; } = DefaultFrameStep;

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Scene.Step(FrameStep);
        }
    }

    /// <summary>Runs whole frames until at least this much engine time has passed.</summary>
    public void RunSeconds(float seconds)
    {
        double until = Scene.Time.timeAsDouble + seconds - (FrameStep * 1e-3);
        while (Scene.Time.timeAsDouble < until)
        {
            Scene.Step(FrameStep);
        }
    }

    /// <summary>Steps until the condition holds (tested before each frame); false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double until = Scene.Time.timeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Scene.Time.timeAsDouble >= until)
            {
                return false;
            }

            Scene.Step(FrameStep);
        }

        return true;
    }

    /// <summary>Puts the scripted finger down (or moves it there); seen as Began on the next frame.</summary>
    public void Press(Vector2 position)
    {
        if (pressing)
        {
            Scene.Input.TouchMove(ScriptFinger, position);
            return;
        }

        pressing = true;
        Scene.Input.TouchDown(ScriptFinger, position);
    }

    public void Release()
    {
        if (!pressing)
        {
            return;
        }

        pressing = false;
        Scene.Input.TouchUp(ScriptFinger);
    }

    /// <summary>Holds the finger at a point for a span of engine time, then lifts it and runs the frame that sees it end.</summary>
    public void HoldFor(Vector2 position, float seconds)
    {
        Press(position);
        RunSeconds(seconds);
        Release();
        RunFrames(1);
    }

    /// <summary>A press for one frame and the release in the next.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        RunFrames(1);
        Release();
        RunFrames(1);
    }

    public void PressKey(Key key)
    {
        Scene.Input.KeyDown(key);
        RunFrames(1);
        Scene.Input.KeyUp(key);
        RunFrames(1);
    }
}
