namespace Tavo.Engine;

/// <summary>The engine clock: game time in seconds, advanced by the host through <see cref="Scene.Step"/>.</summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private double now;

    /// <summary>Seconds since the scene started.</summary>
    public float time => (float)now;

    /// <summary>The same clock in double precision, for long sessions.</summary>
    public double timeAsDouble => now;

    /// <summary>Length of the current frame; inside FixedUpdate the fixed step.</summary>
    public float deltaTime { get; internal set; }

    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frames stepped so far; the first Step makes it 1.</summary>
    public int frameCount { get; internal set; }

    /// <summary>Clock value of the current (or last) physics step.</summary>
    public float fixedTime { get; internal set; }

    internal void Advance(double dt) => now += dt;
}
