using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Tavo.Server.Identity;

/// <summary>
/// The HTTP client for provider endpoints. Endpoints given as paths belong to the development provider of
/// this very server and are resolved against its own address.
/// </summary>
public sealed class ProviderHttp(IHttpClientFactory clients, IOptions<ProvidersOptions> options, IServer server)
{
    public const string ClientName = "Tavo.Providers";

    public HttpClient Client => clients.CreateClient(ClientName);

    public Uri Resolve(string endpoint)
    {
        if (Uri.TryCreate(endpoint, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
        {
            return absolute;
        }
        return new Uri(SelfAddress(), endpoint);
    }

    private Uri SelfAddress()
    {
        if (!string.IsNullOrWhiteSpace(options.Value.SelfAddress))
        {
            return new Uri(options.Value.SelfAddress);
        }
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server's own address is not known yet.");
        var uri = new UriBuilder(address.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1"));
        if (uri.Host is "0.0.0.0" or "[::]" or "::")
        {
            uri.Host = "127.0.0.1";
        }
        return uri.Uri;
    }
}
