/*
 * Builds the parts of a windowed session in dependency order, runs the window to its end and
 * returns the process exit code. Run reads settings and folders, opens the log, and checks the
 * assets before it starts the backend, the connectivity probe and the window. The game reaches the
 * desktop through one GamePlatform object, whose callbacks lead back here to open pages and to
 * quit. The using declarations unwind in reverse, so the window goes first and the log file last.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Tavo.Desktop.Assets;
using Tavo.Desktop.Diagnostics;
using Tavo.Desktop.Network;
using Tavo.Desktop.Rendering;
using Tavo.Desktop.Storage;
using Tavo.Engine;
using Tavo.Game;

namespace Tavo.Desktop.Hosting;

/// <summary>Composes the windowed game: settings, user folders, debug log, preferences, backend and the window.</summary>
public static class DesktopHost
{
    /// <summary>The environment variable that signs in under a development name when --sign-in is not given.</summary>
    public const string DevelopmentSignInVariable = "TAVO_SIGN_IN";

    public static int Run(LaunchOptions options)
    {
        var settings = DesktopSettings.Load(AppContext.BaseDirectory);
        var folders = UserFolders.FromEnvironment();
        using var logFile = new FileLogSink(folders.LogFile);
        ILogSink log = settings.LogToConsole ? new CompositeLogSink(logFile, new ConsoleLogSink()) : logFile;

        var assets = AssetLibrary.Locate(settings.AssetsPath, AppContext.BaseDirectory);
        // Checked before the backend starts, so a broken install returns early with nothing else
        // to shut down.
        if (AssetCheck.MissingFiles(assets) is { } missing)
        {
            Console.Error.WriteLine($"Tavo cannot start: {missing}");
            log.Write(LogLevel.Error, missing);
            return ExitCodes.AssetProblem;
        }

        var preferences = PreferenceFile.Open(folders.PreferencesFile, log);
        using var backend = BackendConnection.Start(settings, folders, log);
        // A missing or malformed setting gives null here, which makes the probe fall back to the
        // backend.
        Uri? probeSetting = Uri.TryCreate(settings.Configuration["Network:ProbeUrl"], UriKind.Absolute, out var p) ? p : null;
        // The address is worked out inside the lambda because the embedded backend is still
        // starting at this point and its Address is null until it answers.
        using var probe = new HttpProbe(() => probeSetting ?? (backend.Address is { } b ? HttpProbe.ForBackend(b) : null), log);

        // Each dimension falls back on its own: with default settings, --width 600 alone gives
        // 600x800.
        int width = options.Width ?? settings.WindowWidth, height = options.Height ?? settings.WindowHeight;
        int seed = options.Seed ?? Environment.TickCount;
        // Declared ahead of the platform because Quit captures the variable; a quit request before
        // the window is assigned would only be logged.
        WindowGame? window = null;
        var platform = new GamePlatform
        {
            Preferences = preferences,
            Connectivity = probe,
            OpenUrl = url => OpenPage(url, log),
            Quit = () =>
            {
                log.Write(LogLevel.Info, "Window: the game asked to quit");
                window?.Exit();
            },
            Settings = BindGameSettings(settings.Configuration),
            DevelopmentSignIn = options.SignIn ?? Environment.GetEnvironmentVariable(DevelopmentSignInVariable) ?? "",
        };

        log.Write(LogLevel.Info, $"Tavo starting: assets {assets.Root}, preferences {preferences.FilePath}, log {logFile.Path}, backend {backend.Description}");
        try
        {
            // The factory is only handed over here; the window calls it in LoadContent, once
            // graphics and audio exist.
            using (window = new WindowGame(new WindowStart(options, width, height, seed, assets, log,
                       sceneOptions => GameBootstrap.CreateScene(platform, sceneOptions))))
            {
                window.Run();
                if (window.FailureMessage is { } failure) Console.Error.WriteLine(failure);
                return window.ExitCode;
            }
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException)
        {
            Console.Error.WriteLine($"Tavo cannot open its window: {e.Message} (is there a display? the headless run needs none: --headless)");
            log.Write(LogLevel.Error, $"Window: cannot open: {e}");
            return ExitCodes.Failed;
        }
    }

    private static GameSettings BindGameSettings(IConfiguration configuration)
    {
        var section = configuration.GetSection("Game");
        // Binding can return null even for a section that exists, so both paths end in default
        // settings.
        return section.Exists() ? section.Get<GameSettings>() ?? new GameSettings() : new GameSettings();
    }

    /// <summary>Outside pages open in the user's browser; anything but a web address is refused.</summary>
    private static void OpenPage(string url, ILogSink log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Write(LogLevel.Warning, $"Not opening \"{url}\": only web pages are opened");
            return;
        }
        try
        {
            // Start can return null when no new process was created; Dispose frees our handle and
            // leaves the browser running.
            Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Warning, $"Could not open {uri}: {e.Message}");
        }
    }
}
