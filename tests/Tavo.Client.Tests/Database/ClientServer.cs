/*
 * Starts the whole backend inside the test process so that client tests speak real HTTP to it.
 * StartAsync builds the app with test settings and a test sign-in scheme, then reads back the
 * address it was given; Client makes database clients for a chosen user, and Tree reaches the
 * store behind the HTTP layer. Disposal closes the HTTP clients, stops the app and only then
 * deletes its data folder. MainThreadQueue is independent of the server and gives tests a single
 * known thread to receive callbacks on.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tavo.Client.Database;
using Tavo.Server;
using Tavo.Server.Database;

namespace Tavo.Client.Tests.Database;

/// <summary>A real backend on loopback, in a fresh folder, where "Bearer test:&lt;uid&gt;" signs in as &lt;uid&gt;.</summary>
public sealed class ClientServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string folder;
    /// <summary>
    /// The HTTP clients handed to database clients are owned here and live until the server is
    /// disposed.
    /// </summary>
    private readonly List<HttpClient> clients = [];

    private ClientServer(WebApplication app, string folder, Uri address)
    {
        this.app = app;
        this.folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Reads and writes made here skip the HTTP request and its sign-in, so tests can seed data or
    /// act as another player.
    /// </summary>
    public ITreeStore Tree => app.Services.GetRequiredService<ITreeStore>();

    public static async Task<ClientServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("tavo-client-").FullName;
        var app = TavoServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Database:DataFolder"] = folder,
                ["Database:KeepAliveSeconds"] = "1",
                ["Logging:LogLevel:Default"] = "Warning",
            });
            // Port 0 lets the system pick a free port, so servers can run side by side.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, TestSignIn>("Test", null);
            // This callback runs before the app registers its own identity services. PostConfigure
            // is applied after all ordinary configuration, so the test scheme still ends up as the
            // default.
            builder.Services.PostConfigure<AuthenticationOptions>(o => o.DefaultScheme = o.DefaultAuthenticateScheme = "Test");
        });
        await app.StartAsync();
        // The actual port is known only once the app has started, so this must follow StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ClientServer(app, folder, new Uri(address + "/"));
    }

    /// <summary>
    /// A null uid yields no token, which makes an anonymous client. The dispatcher, when given, is
    /// what the client uses to run callbacks.
    /// </summary>
    public DatabaseClient Client(string? uid, Action<Action>? dispatcher = null)
    {
        var http = new HttpClient { BaseAddress = Address };
        clients.Add(http);
        return new DatabaseClient(http, _ => ValueTask.FromResult(uid is null ? null : "test:" + uid), dispatcher);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }
        // The app is stopped and disposed before the folder goes, because it keeps its data there.
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private sealed class TestSignIn(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
        : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
    {
        protected override Task<AuthenticateResult> HandleAuthenticateAsync()
        {
            var header = Request.Headers.Authorization.ToString();
            if (!header.StartsWith("Bearer test:", StringComparison.Ordinal))
            {
                // NoResult leaves the request unauthenticated instead of failing it, so endpoints
                // open to anonymous callers still answer.
                return Task.FromResult(AuthenticateResult.NoResult());
            }
            // The rest of the header is the uid: "Bearer test:ann" signs in with the user_id
            // "ann".
            var identity = new ClaimsIdentity([new Claim("user_id", header["Bearer test:".Length..])], "Test");
            return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), "Test")));
        }
    }
}

/// <summary>The game's main-thread queue in miniature: one thread runs whatever is posted, in order.</summary>
public sealed class MainThreadQueue : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action> queue = [];
    private readonly Thread thread;

    public MainThreadQueue()
    {
        thread = new Thread(() =>
        {
            // Blocks while the queue is empty and ends once adding is complete and the remaining
            // actions have run.
            foreach (var action in queue.GetConsumingEnumerable())
            {
                action();
            }
        }) { IsBackground = true, Name = "main" };
        // Started last, when the queue and the thread body are both in place.
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    public void Post(Action action) => queue.Add(action);

    public void Dispose()
    {
        // Completing the queue lets the thread drain it and leave its loop; without this, Join
        // would wait forever. Posting after this point throws.
        queue.CompleteAdding();
        thread.Join();
        queue.Dispose();
    }
}
