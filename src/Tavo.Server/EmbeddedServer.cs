using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tavo.Server;

/// <summary>Where and how the game starts the backend inside its own process.</summary>
public sealed record EmbeddedServerOptions
{
    /// <summary>The folder of the backend's files (the user's data folder).</summary>
    public required string DataFolder { get; init; }

    /// <summary>Further settings, as configuration keys ("Database:MaxDepth").</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();
}

/// <summary>The running embedded backend; disposing it stops it.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;

    internal EmbeddedServerHandle(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The loopback address the backend answers on, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public static class EmbeddedServer
{
    /// <summary>Starts the backend on a free loopback port, with its files in the given folder and the embedded defaults on.</summary>
    public static async Task<EmbeddedServerHandle> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        Directory.CreateDirectory(options.DataFolder);
        var app = TavoServerApp.Build([], builder =>
        {
            var settings = new Dictionary<string, string?>
            {
                ["Embedded"] = "true",
                ["Database:DataFolder"] = options.DataFolder,
                ["Database:Provider"] = "sqlite",
                ["Logging:LogLevel:Default"] = "Warning",
            };
            foreach (var (key, value) in options.Settings)
            {
                settings[key] = value;
            }
            builder.Configuration.AddInMemoryCollection(settings);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            // Nothing the backend hands out is data-protected (sign-in uses its own tokens), so its keys need not
            // outlive the process: kept in memory, nothing is written beside the player's home folder and no
            // key-store warning is printed.
            builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        });
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServerHandle(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }
}
