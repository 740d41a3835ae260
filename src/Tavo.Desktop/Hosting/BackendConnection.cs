using Tavo.Desktop.Storage;
using Tavo.Engine;

namespace Tavo.Desktop.Hosting;

/// <summary>
/// Which backend this session talks to: the configured address (Backend:Url), or the embedded backend
/// started inside this process on a loopback port with its data in the user's data folder.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    private BackendConnection(Uri? address, string description)
    {
        Address = address;
        Description = description;
    }

    /// <summary>The backend's base address, or null while no backend is running for this session.</summary>
    public Uri? Address { get; }

    public string Description { get; }

    public static BackendConnection Start(DesktopSettings settings, UserFolders folders, ILogSink log)
    {
        if (settings.BackendUrl is { } configured)
        {
            if (Uri.TryCreate(configured, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return new BackendConnection(uri, $"configured at {uri}");
            log.Write(LogLevel.Warning, $"Backend:Url \"{configured}\" is not an http(s) address; playing offline");
            return new BackendConnection(null, "offline (bad Backend:Url)");
        }

        // The embedded backend starts here (on loopback, data under folders.DataDirectory) once the game's
        // online layer consumes an address; the run itself is fully offline and needs none.
        return new BackendConnection(null, $"offline (embedded backend data folder {folders.DataDirectory})");
    }

    public void Dispose()
    {
    }
}
