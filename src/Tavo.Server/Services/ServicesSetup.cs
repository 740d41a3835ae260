/*
 * Wires the services into the host in two steps: AddTavoServices binds the settings and registers
 * the services while the host is being built, and MapTavoServicesApi adds the routes to the built
 * application. The second step relies on what the first registered.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Tavo.Server.Identity;
using Tavo.Server.Services;
using Tavo.Server.Services.Adverts;
using Tavo.Server.Services.Functions;
using Tavo.Server.Services.Network;
using Tavo.Server.Services.Operators;
using Tavo.Server.Services.Push;
using Tavo.Server.Services.Surveys;

namespace Tavo.Server;

public static class ServicesSetup
{
    public static IServiceCollection AddTavoServices(this IServiceCollection services, IConfiguration configuration)
    {
        // TryAdd keeps an earlier registration, so a host can supply its own clock or data folder
        // by adding it first.
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<ServerDataFolder>();
        services.AddOptions<FunctionsOptions>().Bind(configuration.GetSection(FunctionsOptions.Section));
        // Post-configuration runs after the binding above, so it sees the values from the
        // configuration.
        services.AddSingleton<IPostConfigureOptions<FunctionsOptions>, FunctionsDefaults>();
        services.AddOptions<PushOptions>().Bind(configuration.GetSection(PushOptions.Section));
        services.AddOptions<RegionOptions>().Bind(configuration.GetSection(RegionOptions.Section));
        services.AddOptions<AdvertsOptions>().Bind(configuration.GetSection(AdvertsOptions.Section));
        services.AddOptions<SurveysOptions>().Bind(configuration.GetSection(SurveysOptions.Section));

        // One instance of each serves the whole process; PushService depends on this, because its
        // open listeners are held in memory.
        services.AddSingleton<ServiceDatabase>();
        services.AddSingleton<WithdrawalQueue>();
        services.AddSingleton<ServerFunctions>();
        services.AddSingleton<OperatorCredential>();
        services.AddSingleton<PushService>();
        services.AddSingleton<AdvertService>();
        services.AddSingleton<SurveyService>();
        return services;
    }

    public static IEndpointRouteBuilder MapTavoServicesApi(this IEndpointRouteBuilder app)
    {
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Tavo.Server.Services");
        // Only a warning, since the other functions and routes work without the setting. Reading
        // Value here also builds the options at startup.
        if (app.ServiceProvider.GetRequiredService<IOptions<FunctionsOptions>>().Value.Security is null)
        {
            log.LogWarning("Functions:Security is not set: \"uploadData\" refuses every call until it is");
        }
        FunctionsEndpoints.Map(app);
        PushEndpoints.Map(app);
        NetworkEndpoints.Map(app);
        AdvertEndpoints.Map(app);
        SurveyEndpoints.Map(app);
        OperatorEndpoints.Map(app);
        return app;
    }
}
