using System.Net;
using Tavo.Engine;
using Tavo.Game.Platform;

namespace Tavo.Desktop.Network;

/// <summary>
/// The connectivity probe over HTTP: a blocking GET of the probe endpoint, reachable only when it answers 204.
/// The probe address is the Network:ProbeUrl setting, or else the backend's own /generate_204 once the
/// backend answers (the embedded one may still be starting, which counts as offline).
/// </summary>
public sealed class HttpProbe : IConnectivity, IDisposable
{
    public const string ProbePath = "generate_204";
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    private readonly Func<Uri?> probeAddress;
    private readonly HttpClient http;
    private readonly ILogSink log;

    public HttpProbe(Func<Uri?> probeAddress, ILogSink log, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        this.probeAddress = probeAddress;
        this.log = log;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The probe address for a backend base address: its /generate_204.</summary>
    public static Uri ForBackend(Uri backend) => new(backend, ProbePath);

    public bool Probe()
    {
        var address = probeAddress();
        if (address is null)
        {
            return false;
        }

        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
            return response.StatusCode == HttpStatusCode.NoContent;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            log.Write(LogLevel.Debug, $"Network: probe of {address} failed: {e.Message}");
            return false;
        }
    }

    public void Dispose() => http.Dispose();
}
