/*
 * Runs a game session inside a MonoGame window, from loading assets to the final exit code. The
 * framework calls LoadContent once, then repeats Update, BeginDraw, Draw and EndDraw. Update
 * collects device state in one shared RawInput, lets a script override it, passes it to the scene
 * and advances the scene by one fixed step. Drawing and mouse reading share a ScreenFit that
 * relates window pixels to the scene's logical size. Start-up and screenshot failures go through
 * Fail, which records the code and message for the host to read after the loop ends, while frame
 * and benchmark limits go through Finish.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tavo.Desktop.Assets;
using Tavo.Desktop.Audio;
using Tavo.Desktop.Diagnostics;
using Tavo.Desktop.Input;
using Tavo.Desktop.Rendering;
using Tavo.Engine;
using EngineKey = Tavo.Engine.Key;

namespace Tavo.Desktop.Hosting;

/// <summary>What the window host needs to make the scene it shows.</summary>
public delegate Scene SceneFactory(SceneOptions options);

/// <summary>
/// The MonoGame window: fixed 60 Hz frames, each one scene step of 1/60 s and then a draw of the whole
/// logical screen, scaled and letterboxed into the window.
/// </summary>
public sealed class WindowGame : Microsoft.Xna.Framework.Game
{
    public const int FramesPerSecond = 60;
    /// <summary>
    /// The scene advances by this amount whatever the real elapsed time, so 60 updates are one
    /// second of scene time even when a benchmark runs them faster.
    /// </summary>
    public const float FrameStep = 1f / FramesPerSecond;
    public const string Title = "Tavo";

    // One notch of a mouse wheel, in the units the platform reports.
    private const float WheelNotch = 120f;

    private readonly GraphicsDeviceManager graphics;
    private readonly WindowStart start;
    private readonly RawInput raw = new();
    private readonly FrameTimings timings = new();
    /// <summary>
    /// Collects characters from window events between updates; ReadDevices hands them over and
    /// empties it.
    /// </summary>
    private readonly System.Text.StringBuilder typed = new();

    private Scene? scene;
    private DesktopInput? input;
    private TextureCache? textures;
    private TextLayout? textLayout;
    private TextTextureCache? textTextures;
    private SceneRenderer? renderer;
    private DesktopAudio? audio;
    private ScreenFit fit;
    private ScriptStep? previousScriptStep;
    /// <summary>
    /// Outlives the step that set it, so during a following wait the pointer rests where the last
    /// press was.
    /// </summary>
    private System.Numerics.Vector2 scriptMouse;
    private bool mousePressStartedInside;
    private bool previousLeftButton;
    private int previousWheel;
    private bool previousF11;
    private (int Width, int Height) windowedSize;
    private bool focused = true;
    private int frames;
    private long updateTicks;
    private long drawStart;

    public WindowGame(WindowStart start)
    {
        this.start = start;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = start.Width,
            PreferredBackBufferHeight = start.Height,
            // The benchmark measures our own work per frame, not the wait for the display.
            SynchronizeWithVerticalRetrace = start.Options.BenchFrames is null,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Without a fixed step the loop runs one update per draw with no pause, which keeps the
        // benchmark's update and draw times paired.
        IsFixedTimeStep = start.Options.BenchFrames is null;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Backspace, Enter and other control characters can arrive as text events too; dropping
        // them leaves only printable input.
        Window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) typed.Append(e.Character); };
    }

    /// <summary>0 after a normal run; otherwise why start-up stopped.</summary>
    public int ExitCode { get; private set; }

    public string? FailureMessage { get; private set; }

    public Scene? Scene => scene;

    protected override void LoadContent()
    {
        // The order matters: the text cache needs the layout, the renderer needs both caches, and
        // the scene needs the audio backend. If a step fails before the scene is assigned, it
        // stays null and Update and Draw skip their work until the loop ends.
        var log = start.Log;
        try
        {
            textures = new TextureCache(GraphicsDevice, start.Assets, log);
            textLayout = new TextLayout(start.Assets.FontsFolder);
            textTextures = new TextTextureCache(GraphicsDevice, textLayout);
            renderer = new SceneRenderer(GraphicsDevice, textures, textTextures, log, UiConfig.Load(start.Assets.Root));
            audio = new DesktopAudio(start.Assets, log);
            fit = new ScreenFit(start.Width, start.Height, GraphicsDevice.PresentationParameters.BackBufferWidth,
                GraphicsDevice.PresentationParameters.BackBufferHeight);
            input = new DesktopInput(start.Width);

            scene = start.CreateScene(new SceneOptions
            {
                ScreenWidth = start.Width,
                ScreenHeight = start.Height,
                Seed = start.Seed,
                LogSink = log,
                AudioBackend = audio,
            });
            UiServices.Register(scene, textLayout, log);
            scene.Animations.AddJson(File.ReadAllText(start.Assets.AnimationsPath));
            // Everything the scene names is loaded now, so a missing file stops the start, not a run.
            AssetCheck.Preload(scene, textures, audio);
            log.Write(LogLevel.Info, $"Window: {start.Width}x{start.Height}, seed {start.Seed}, {textures.Count} images, {audio.Count} sounds");
        }
        catch (MissingAssetException e)
        {
            Fail(ExitCodes.AssetProblem, $"Tavo cannot start. {e.Message}");
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or FormatException)
        {
            Fail(ExitCodes.AssetProblem, $"Tavo cannot start: an asset is damaged. {e.Message}");
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // Exit only asks the loop to end, so the exit code check keeps a failed game from being
        // stepped again.
        if (scene is null || input is null || ExitCode != 0) return;
        long begin = Stopwatch.GetTimestamp();

        // ReadDevices clears and refills the raw state, so the script must come after it, and both
        // must come before Apply for the input to count in this step.
        ReadDevices();
        ApplyScript();
        input.Apply(raw, scene.Input);
        scene.Step(FrameStep);
        audio?.Collect();
        // Counted after the step, so during drawing the number equals the scene steps already
        // completed.
        frames++;

        if (frames == 1)
        {
            // The first frame ran every Start(): check what they asked for too.
            try { AssetCheck.Preload(scene, textures!, audio!); }
            catch (MissingAssetException e) { Fail(ExitCodes.AssetProblem, $"Tavo cannot start. {e.Message}"); }
            catch (InvalidDataException e) { Fail(ExitCodes.AssetProblem, $"Tavo cannot start: an asset is damaged. {e.Message}"); }
        }
        // Holds only the latest update, in Stopwatch ticks, which EndDraw converts.
        updateTicks = Stopwatch.GetTimestamp() - begin;
        base.Update(gameTime);
    }

    protected override bool BeginDraw()
    {
        // Taken before drawing begins and read after base.EndDraw, so the measured draw time
        // includes presenting the frame.
        drawStart = Stopwatch.GetTimestamp();
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (scene is null || renderer is null) { GraphicsDevice.Clear(SceneRenderer.BarColor); return; }
        renderer.Draw(scene, fit);

        // Runs after the scene is rendered and before EndDraw presents it, while the back buffer
        // holds this frame. The test is >= because a fixed-step loop may run several updates
        // before one draw: with --frames 30 the count can go from 29 to 31. EndDraw then finishes
        // the run.
        if (start.Options.ScreenshotPath is { } path && frames >= start.Options.Frames && ExitCode == 0)
        {
            try
            {
                Screenshot.Save(GraphicsDevice, path);
                start.Log.Write(LogLevel.Info, $"Window: saved a screenshot of frame {frames} to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(ExitCodes.Failed, $"Tavo could not save the screenshot {path}: {e.Message}");
            }
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (scene is null) return;
        var drawTime = Stopwatch.GetElapsedTime(drawStart);
        if (start.Options.BenchFrames is { } bench)
        {
            // Multiplying before dividing keeps precision in whole numbers: at a frequency of
            // 1,000,000,000, 5,000,000 ticks become 50,000 TimeSpan ticks, or 5 ms.
            timings.Add(TimeSpan.FromTicks(updateTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency), drawTime);
            // This limit counts drawn frames, while the Frames limit below counts scene steps;
            // with both set, the first one reached ends the run.
            if (timings.Count >= bench)
            {
                Console.WriteLine(timings.Report(fit.WindowWidth, fit.WindowHeight));
                Finish();
            }
        }
        if (start.Options.Frames is { } n && frames >= n) Finish();
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        SetFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        SetFocus(false);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (scene is not null && start.Options.DumpStatePath is { } dump) StateDump.Write(scene, frames, audio?.RecentlyPlayed ?? [], dump);
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        // Users go before what they use: the renderer before its caches, the text cache before its
        // layout. The null checks cover a LoadContent that stopped partway.
        renderer?.Dispose();
        textTextures?.Dispose();
        textLayout?.Dispose();
        textures?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }

    private void SetFocus(bool value)
    {
        if (focused == value || scene is null) return;
        focused = value;
        start.Log.Write(LogLevel.Debug, value ? "Window: focus gained" : "Window: focus lost");
        // Keys and buttons let go while the window was away would otherwise stay held.
        if (!value)
        {
            // A button still held when focus returns stays ignored until it is released and
            // pressed again, because previousLeftButton remains true meanwhile.
            mousePressStartedInside = false;
            input?.ReleaseAll(scene.Input);
        }
        scene.SetFocus(value);
    }

    private void ReadDevices()
    {
        raw.Clear();
        var keyboard = Keyboard.GetState();
        bool f11 = keyboard.IsKeyDown(Keys.F11);
        // Reacts to the change from up to down, so holding F11 toggles once. The previous state is
        // recorded even while inactive, so a key already held when the window becomes active does
        // not toggle it.
        if (f11 && !previousF11 && IsActive) ToggleFullScreen();
        previousF11 = f11;

        if (IsActive)
        {
            foreach (var key in keyboard.GetPressedKeys())
                if (KeyMap.TryMap(key, out EngineKey engineKey)) raw.Keys.Add(engineKey);
        }

        var mouse = Mouse.GetState(Window);
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < fit.WindowWidth && mouse.Y < fit.WindowHeight;
        bool left = mouse.LeftButton == ButtonState.Pressed;
        // A press counts only when it began on our window, not when the button was dragged in from elsewhere.
        if (!left) mousePressStartedInside = false;
        else if (!previousLeftButton) mousePressStartedInside = inside && IsActive;
        previousLeftButton = left;
        raw.Mouse = fit.ToLogical(mouse.X, mouse.Y);
        // A left press that began inside stays down while dragged outside, whereas the right and
        // middle buttons count only while the pointer is inside.
        raw.LeftButton = left && mousePressStartedInside;
        raw.RightButton = mouse.RightButton == ButtonState.Pressed && inside;
        raw.MiddleButton = mouse.MiddleButton == ButtonState.Pressed && inside;
        // The platform reports a running total, so the movement is the difference: 240 to 360 is
        // one notch. The total is stored even while inactive, so scrolling done elsewhere does not
        // arrive later as a jump.
        raw.Wheel = IsActive ? (mouse.ScrollWheelValue - previousWheel) / WheelNotch : 0;
        previousWheel = mouse.ScrollWheelValue;
        raw.Typed = typed.ToString();
        typed.Clear();
    }

    private void ApplyScript()
    {
        if (start.Options.Script is not { } script || scene is null) return;
        // While a script runs it owns the pointer: the real one must not drag a scripted press off its button.
        raw.Mouse = scriptMouse;
        raw.LeftButton = raw.RightButton = raw.MiddleButton = false;
        // Once the script is over this returns null, but the pointer override above has already
        // been applied, so real mouse movement and buttons stay ignored. Real keys are kept
        // throughout.
        var step = script.Next();
        if (step is null) return;
        switch (step.Action)
        {
            case ScriptAction.HoldLeft: raw.Keys.Add(EngineKey.Left); break;
            case ScriptAction.HoldRight: raw.Keys.Add(EngineKey.Right); break;
            case ScriptAction.Press:
                // A new press step right after another lifts the mouse for one frame first, so they are two touches.
                bool fresh = !ReferenceEquals(step, previousScriptStep) && previousScriptStep?.Action == ScriptAction.Press;
                // The name is looked up on each frame of the step, so the press follows a moving
                // object; if no object is found, the step's own coordinates are used.
                scriptMouse = step.Target is { } name && scene.Find(name) is { } target ? target.Position : new System.Numerics.Vector2(step.X, step.Y);
                raw.Mouse = scriptMouse;
                raw.LeftButton = !fresh;
                break;
        }
        // The instance itself is kept and compared by reference, because ScriptStep is a record
        // and two identical steps in a row would otherwise look like one.
        previousScriptStep = step;
    }

    private void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            // Must be saved before the preferred size is overwritten, since leaving full screen
            // restores it from here.
            windowedSize = (Window.ClientBounds.Width, Window.ClientBounds.Height);
            var display = GraphicsDevice.Adapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = display.Width;
            graphics.PreferredBackBufferHeight = display.Height;
        }
        else
        {
            // Back to the window the player had, not one the size of the screen.
            (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight) = windowedSize;
        }
        graphics.IsFullScreen = !graphics.IsFullScreen;
        graphics.ApplyChanges();
        // Called directly so that fit matches the new size without relying on the window raising
        // the event.
        OnClientSizeChanged(this, EventArgs.Empty);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        // A minimized window can report an empty area; the last usable fit is kept, with no
        // zero-sized back buffer requested.
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        // Applying only a real difference also stops recursion: if ApplyChanges raises this event
        // again, the sizes already match.
        if (graphics.PreferredBackBufferWidth != bounds.Width || graphics.PreferredBackBufferHeight != bounds.Height)
        {
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
        }
        // Only the window half changes; the logical size stays as started, so resizing does not
        // alter the scene's coordinates.
        fit = new ScreenFit(start.Width, start.Height, bounds.Width, bounds.Height);
    }

    private void Fail(int code, string message)
    {
        // Set before Exit because Update, Draw and Finish test it to skip further work while the
        // loop winds down.
        ExitCode = code;
        FailureMessage = message;
        start.Log.Write(LogLevel.Error, message);
        Exit();
    }

    private void Finish()
    {
        // After a failure, Fail has already requested the exit and its code stands.
        if (ExitCode == 0) Exit();
    }
}

/// <summary>Everything the window is started with.</summary>
public sealed record WindowStart(
    LaunchOptions Options,
    int Width,
    int Height,
    int Seed,
    AssetLibrary Assets,
    ILogSink Log,
    SceneFactory CreateScene);
