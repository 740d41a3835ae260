using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Hosting;
using Tavo.Engine.Physics;
using Tavo.Game.Online;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

using UI = Tavo.Game.UI.UI;

/// <summary>One game in the headless host, with its log, sounds and preference writes on record.</summary>
internal sealed class GameHarness
{
    public const int Width = 720;
    public const int Height = 1280;

    public GameHarness(int seed = 7, IPreferences? prefs = null, IConnectivity? connectivity = null,
        IAccountCalls? account = null, int width = Width, int height = Height, bool firstLaunch = false, Action? quit = null)
    {
        var store = prefs ?? new MemoryPreferences();
        // A returning player unless told otherwise: a first launch opens the language panel over the menu.
        if (!firstLaunch && string.IsNullOrWhiteSpace(store.GetString(LocalPrefs.language)))
        {
            store.SetString(LocalPrefs.language, "english");
        }

        Prefs = new RecordingPreferences(store);
        Platform = new GamePlatform
        {
            Preferences = Prefs,
            Connectivity = connectivity ?? new OfflineConnectivity(),
            Account = account ?? new RecordingAccountCalls(),
            Quit = quit ?? (() => { }),
        };
        Scene = GameBootstrap.CreateScene(Platform, new SceneOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Seed = seed,
            LogSink = LogSink,
            AudioBackend = Audio,
        });
        Host = new HeadlessHost(Scene);
        Host.RunFrames(1);
    }

    public MemoryLogSink LogSink { get; } = new();
    public RecordingAudioBackend Audio { get; } = new();
    public RecordingPreferences Prefs { get; }
    public GamePlatform Platform { get; }
    public Scene Scene { get; }
    public HeadlessHost Host { get; }

    public GameCode Game => Scene.Get<GameCode>();
    public UI Ui => Scene.Get<UI>();
    public Multiplayer Mp => Scene.Get<Multiplayer>();
    public PlatformPhysics.Shared Platforms => PlatformPhysics.of(Scene);
    public PlayerPhysics.Shared Players => PlayerPhysics.of(Scene);
    public PlayerPhysics Player => Game.character() ?? throw new InvalidOperationException("no character");

    public int LogCount(string line) => LogSink.Lines.Count(l => l == line);

    /// <summary>Starts a single run as a player does: the menu's button, then a first touch.</summary>
    public void StartSingleRun()
    {
        Host.Tap(Ui.single!.gameObject.Position);
        Host.RunUntil(() => Ui.tutorialPanel!.ActiveSelf, 5f);
        Host.Tap(new Vector2(Width / 2f, Height * 0.4f));
        Assert.True(Game.running);
    }

    /// <summary>Makes the next frame run the once-per-second tick.</summary>
    public void TickNow()
    {
        Game.lastUpdate = Scene.Time.time - 2f;
        Host.RunFrames(1);
    }

    /// <summary>A platform placed at a height, frozen there until a run goes live.</summary>
    public GameObject PlatformAt(float y, float x = Width / 2f)
    {
        var o = Scene.Instantiate(Game.platform!, new Vector2(x, y), Game.panel);
        Host.RunFrames(1);
        o.Position = new Vector2(x, y);
        return o;
    }

    /// <summary>A static hazard box the character falls onto.</summary>
    public GameObject HazardAt(Vector2 at)
    {
        var o = Scene.CreateObject("testHazard", Game.panel);
        o.Tag = Tags.Enemy;
        o.Layer = Layers.Hazard;
        o.Position = at;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(300, 40);
        return o;
    }

    /// <summary>Drops the character onto a hazard and runs until the contact has killed it.</summary>
    public void KillPlayer()
    {
        var player = Player;
        var hazard = HazardAt(player.rb!.Position - new Vector2(0, 70));
        Assert.True(Host.RunUntil(() => player.isDying, 3f), "the character never touched the hazard");
        hazard.SetActive(false);
        Scene.Destroy(hazard);
    }
}

/// <summary>A preference store that also counts the writes made to each key.</summary>
internal sealed class RecordingPreferences(IPreferences inner) : IPreferences
{
    public Dictionary<string, int> Writes { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key) => inner.GetInt(key);

    public void SetInt(string key, int value)
    {
        Writes[key] = Writes.GetValueOrDefault(key) + 1;
        inner.SetInt(key, value);
    }

    public string GetString(string key) => inner.GetString(key);

    public void SetString(string key, string value)
    {
        Writes[key] = Writes.GetValueOrDefault(key) + 1;
        inner.SetString(key, value);
    }
}
