namespace Tavo.Engine;

public sealed class SceneOptions
{
    public const int DefaultScreenWidth = 450;
    public const int DefaultScreenHeight = 800;

    /// <summary>Logical screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = DefaultScreenWidth;

    /// <summary>Logical screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = DefaultScreenHeight;

    /// <summary>Seed of the scene's one random source, so a run replays.</summary>
    public int Seed { get; init; }

    public ILogSink? LogSink { get; init; }

    public IAudioBackend? AudioBackend { get; init; }

    public IDeviceClock? DeviceClock { get; init; }

    /// <summary>Length of the fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; init; } = EngineTime.DefaultFixedDeltaTime;

    /// <summary>A longer frame (a stalled window) is clamped to this, so physics does not spiral.</summary>
    public float MaxDeltaTime { get; init; } = 1f / 3f;
}
