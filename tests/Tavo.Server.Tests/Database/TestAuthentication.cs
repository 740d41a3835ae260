using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

[assembly: HostingStartup(typeof(Tavo.Server.Tests.Database.TestAuthenticationStartup))]

namespace Tavo.Server.Tests.Database;

/// <summary>
/// Stands in for the identity service in database tests: "Authorization: Bearer test:&lt;uid&gt;" signs the
/// caller in as &lt;uid&gt;. Registered only by the tests, never by the server itself.
/// </summary>
public sealed class TestAuthenticationHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Test";
    public const string TokenPrefix = "test:";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer " + TokenPrefix, StringComparison.Ordinal))
        {
            return Task.FromResult(AuthenticateResult.NoResult());
        }
        var uid = header[("Bearer " + TokenPrefix).Length..];
        var identity = new ClaimsIdentity([new Claim("user_id", uid)], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    public static string TokenFor(string uid) => TokenPrefix + uid;

    /// <summary>Makes the test scheme the default, whatever the server registers.</summary>
    public static void AddTo(IServiceCollection services)
    {
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, TestAuthenticationHandler>(SchemeName, null);
        services.PostConfigure<AuthenticationOptions>(o =>
        {
            o.DefaultScheme = SchemeName;
            o.DefaultAuthenticateScheme = SchemeName;
            o.DefaultChallengeScheme = SchemeName;
        });
    }
}

/// <summary>Lets a server started as its own process (the crash test) accept the test tokens.</summary>
public sealed class TestAuthenticationStartup : IHostingStartup
{
    public void Configure(IWebHostBuilder builder) => builder.ConfigureServices(TestAuthenticationHandler.AddTo);
}
