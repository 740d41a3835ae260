/*
 * Wires sign-in into the host in three steps. AddTavoIdentity registers the options, key and
 * account services, provider verifiers and the authentication scheme; UseTavoIdentity puts the
 * middleware in the pipeline; MapIdentityApi maps the endpoints. Registration has to come first,
 * because the other two resolve what it registered.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Tavo.Server.Identity;
using Tavo.Server.Identity.Development;

namespace Tavo.Server;

public static class IdentitySetup
{
    public static IServiceCollection AddTavoIdentity(this IServiceCollection services, IConfiguration configuration)
    {
        // TryAdd leaves an earlier registration in place, so a host that has already supplied a
        // TimeProvider keeps its own clock.
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<ServerDataFolder>();
        services.AddOptions<TavoIdentityOptions>().Bind(configuration.GetSection(TavoIdentityOptions.Section));
        services.AddOptions<ProvidersOptions>().Bind(configuration.GetSection(ProvidersOptions.Section));
        // Post-configuration runs after the binding above, so ProviderDefaults sees the configured
        // values and fills only what they left blank.
        services.AddSingleton<IPostConfigureOptions<ProvidersOptions>, ProviderDefaults>();
        services.AddSingleton<IdentityKeys>();
        services.AddSingleton<IdTokens>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<ProviderHttp>();
        services.AddSingleton<GoogleVerifier>();
        services.AddSingleton<FacebookVerifier>();
        services.AddSingleton<DevelopmentState>();
        // Provider calls carry tokens and the app secret in their addresses: keep them out of the request logs.
        services.AddHttpClient(ProviderHttp.ClientName, client => client.Timeout = TimeSpan.FromSeconds(15)).RemoveAllLoggers();

        services.AddAuthentication(TavoAuthenticationHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TavoAuthenticationHandler>(TavoAuthenticationHandler.SchemeName, null);
        services.AddAuthorization();
        return services;
    }

    public static IApplicationBuilder UseTavoIdentity(this IApplicationBuilder app)
    {
        // Authentication comes first because authorization judges the user it puts on the request.
        app.UseAuthentication();
        app.UseAuthorization();
        return app;
    }

    public static IEndpointRouteBuilder MapIdentityApi(this IEndpointRouteBuilder app)
    {
        IdentityEndpoints.Map(app);
        // Reading Value runs ProviderDefaults if it has not run yet, so Enabled is no longer null
        // here.
        if (app.ServiceProvider.GetRequiredService<IOptions<ProvidersOptions>>().Value.Development.Enabled == true)
        {
            DevelopmentProvider.Map(app);
        }
        return app;
    }
}
