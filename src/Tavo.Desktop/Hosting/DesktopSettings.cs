using Microsoft.Extensions.Configuration;

namespace Tavo.Desktop.Hosting;

/// <summary>
/// Settings of the desktop build: desktopsettings.json beside the executable (named apart from the embedded backend's appsettings.json), then environment variables
/// prefixed TAVO_ (sections joined by a double underscore, e.g. TAVO_Backend__Url), later ones winning.
/// </summary>
public sealed record DesktopSettings
{
    public const string SettingsFile = "desktopsettings.json";
    public const int DefaultWindowWidth = 450;
    public const int DefaultWindowHeight = 800;

    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>The assets folder; empty: the copy beside the executable or the nearest one above it.</summary>
    public string? AssetsPath { get; init; }

    /// <summary>The backend's address; empty: the game starts its own backend in this process.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>Without a Backend:Url, start the embedded backend in this process (off: play offline).</summary>
    public bool EmbeddedBackend { get; init; } = true;

    /// <summary>Copy every debug-log line to the console as well as the log file.</summary>
    public bool LogToConsole { get; init; } = true;

    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    public static DesktopSettings Load(string baseDirectory, IDictionary<string, string?>? overrides = null)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile(SettingsFile, optional: true)
            .AddEnvironmentVariables("TAVO_")
            .AddInMemoryCollection(overrides ?? new Dictionary<string, string?>())
            .Build();
        return FromConfiguration(configuration);
    }

    public static DesktopSettings FromConfiguration(IConfiguration configuration) => new()
    {
        WindowWidth = configuration.GetValue("Window:Width", DefaultWindowWidth),
        WindowHeight = configuration.GetValue("Window:Height", DefaultWindowHeight),
        AssetsPath = NullIfBlank(configuration["Assets:Path"]),
        BackendUrl = NullIfBlank(configuration["Backend:Url"]),
        EmbeddedBackend = configuration.GetValue("Backend:Embedded", true),
        LogToConsole = configuration.GetValue("Log:Console", true),
        Configuration = configuration,
    };

    private static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
