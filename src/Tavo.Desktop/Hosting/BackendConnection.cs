using Tavo.Desktop.Storage;
using Tavo.Engine;
using Tavo.Server;

namespace Tavo.Desktop.Hosting;

/// <summary>
/// Which backend this session talks to: the configured address (Backend:Url), or else the embedded backend,
/// started in this process on a loopback port with its data in the user's data folder. The embedded start
/// runs beside the window's start-up; a backend that cannot start leaves the game playing offline.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly Uri? configured;
    private readonly Task<EmbeddedServerHandle?>? embedded;

    private BackendConnection(Uri? configured, Task<EmbeddedServerHandle?>? embedded, string description)
    {
        this.configured = configured;
        this.embedded = embedded;
        Description = description;
    }

    public string Description { get; }

    /// <summary>The backend's base address once it answers; null while the embedded one is starting or when offline.</summary>
    public Uri? Address => configured ?? (embedded is { IsCompletedSuccessfully: true, Result: { } handle } ? handle.BaseAddress : null);

    /// <summary>Completes with the backend's address, or null when there is none this session.</summary>
    public async Task<Uri?> WhenReady() => configured ?? (embedded is null ? null : (await embedded)?.BaseAddress);

    public static BackendConnection Start(DesktopSettings settings, UserFolders folders, ILogSink log)
    {
        if (settings.BackendUrl is { } url)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return new BackendConnection(uri, null, $"configured at {uri}");
            log.Write(LogLevel.Warning, $"Backend:Url \"{url}\" is not an http(s) address; playing offline");
            return new BackendConnection(null, null, "offline (Backend:Url is not an http(s) address)");
        }
        if (!settings.EmbeddedBackend) return new BackendConnection(null, null, "offline (Backend:Embedded is off)");

        string dataFolder = Path.Combine(folders.DataDirectory, "backend");
        return new BackendConnection(null, Task.Run(() => StartEmbedded(dataFolder, log)), $"embedded, data in {dataFolder}");
    }

    private static async Task<EmbeddedServerHandle?> StartEmbedded(string dataFolder, ILogSink log)
    {
        try
        {
            var handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = dataFolder });
            log.Write(LogLevel.Info, $"Backend: embedded backend answering on {handle.BaseAddress}");
            return handle;
        }
        catch (Exception e)
        {
            // Whatever stops the backend (a locked or damaged data file, no loopback) must not stop the game.
            log.Write(LogLevel.Error, $"Backend: the embedded backend could not start, playing offline: {e}");
            return null;
        }
    }

    public void Dispose()
    {
        if (embedded is null) return;
        try
        {
            if (embedded.Wait(StopTimeout) && embedded.Result is { } handle)
                handle.DisposeAsync().AsTask().Wait(StopTimeout);
        }
        catch (AggregateException)
        {
            // Shutting down: a backend that fails to stop cleanly has nothing left to save.
        }
    }
}
