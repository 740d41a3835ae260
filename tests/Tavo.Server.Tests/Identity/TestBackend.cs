using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Tavo.Client.Identity;
using Tavo.Client.Services;
using Tavo.Server;

namespace Tavo.Server.Tests.Identity;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>A signed-in player: its identity client and an authorised HTTP client for the services.</summary>
public sealed record Player(IdentityClient Identity, AuthorizedHttp Http, TavoUser User)
{
    public string UserId => User.UserId;
}

/// <summary>
/// The embedded default on a loopback port with a fresh data folder and a hand-moved clock: real HTTP end to
/// end, so the development provider, the loopback redirect and the event streams all run as in the game.
/// </summary>
public sealed partial class TestBackend : IAsyncDisposable
{
    private readonly WebApplication app;

    private TestBackend(WebApplication app, Uri baseAddress, string dataFolder, ManualClock clock)
    {
        this.app = app;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
        Clock = clock;
    }

    public Uri BaseAddress { get; }

    public string DataFolder { get; }

    public ManualClock Clock { get; }

    public IServiceProvider Services => app.Services;

    public string OperatorKey => File.ReadAllText(Path.Combine(DataFolder, "operator-key")).Trim();

    public static async Task<TestBackend> StartAsync(IReadOnlyDictionary<string, string?>? settings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavo-identity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var clock = new ManualClock();
        var app = TavoServerApp.Build([], builder =>
        {
            var all = new Dictionary<string, string?>
            {
                ["Embedded"] = "true",
                ["Database:DataFolder"] = folder,
                ["Database:Provider"] = "sqlite",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Providers:Development:DevicePollSeconds"] = "1",
                ["Adverts:FillRate"] = "1",
            };
            foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            {
                all[key] = value;
            }
            builder.Configuration.AddInMemoryCollection(all);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Host.UseServiceProviderFactory(new ClockFactory(clock));
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestBackend(app, new Uri(address.TrimEnd('/') + "/"), folder, clock);
    }

    public HttpClient NewHttp(bool followRedirects = true) =>
        new(new HttpClientHandler { AllowAutoRedirect = followRedirects }) { BaseAddress = BaseAddress };

    public IdentityClient NewIdentity(string? signInFile = null) =>
        new(NewHttp(), signInFile is null ? null : new SignInFile(signInFile), Clock);

    /// <summary>Signs in through the Google flow, doing the browser's part with plain requests.</summary>
    public async Task<Player> SignInAsync(string name, string email, string photo = "", string? signInFile = null)
    {
        var identity = NewIdentity(signInFile);
        var user = await identity.SignInWithGoogleAsync(url => BrowseGoogle(url, name, email, photo));
        return new Player(identity, new AuthorizedHttp(NewHttp(), identity), user);
    }

    /// <summary>
    /// The browser: loads the authorisation page, posts its form and follows the redirect to the game's loopback
    /// listener. Started without waiting, as a real browser runs beside the game.
    /// </summary>
    public Task BrowseGoogle(Uri authorize, string name, string email, string photo)
    {
        Browser = Task.Run(async () =>
        {
            using var http = NewHttp(followRedirects: false);
            var page = await http.GetStringAsync(authorize);
            var form = HiddenField().Matches(page).ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
            form["name"] = name;
            form["email"] = email;
            form["photo"] = photo;
            using var posted = await http.PostAsync(authorize.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(form));
            Assert.Equal(HttpStatusCode.Redirect, posted.StatusCode);
            using var redirected = await http.GetAsync(posted.Headers.Location);
            Assert.Equal(HttpStatusCode.OK, redirected.StatusCode);
        });
        return Task.CompletedTask;
    }

    public Task? Browser { get; private set; }

    /// <summary>The person at the Facebook device page: enters the shown code and consents (or not).</summary>
    public async Task ConfirmDeviceAsync(DeviceCode code, string name, string email, string photo = "", bool consent = true)
    {
        using var http = NewHttp();
        using var response = await http.PostAsync(code.VerificationUri, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_code"] = code.UserCode,
            ["name"] = name,
            ["email"] = email,
            ["photo"] = photo,
            ["consent"] = consent ? "yes" : "no",
        }));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();

    private sealed class ClockFactory(ManualClock clock) : IServiceProviderFactory<IServiceCollection>
    {
        public IServiceCollection CreateBuilder(IServiceCollection services)
        {
            services.AddSingleton<TimeProvider>(clock);
            return services;
        }

        public IServiceProvider CreateServiceProvider(IServiceCollection containerBuilder) => containerBuilder.BuildServiceProvider();
    }
}
