namespace Tavo.Server;

/// <summary>Composes the backend: the database, identity and the hosted services in front of it.</summary>
public static class TavoServerApp
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Settings files sit beside the binaries, wherever the process was started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);

        builder.Services.AddTavoDatabase(builder.Configuration);
        builder.Services.AddTavoIdentity(builder.Configuration);
        builder.Services.AddTavoServices(builder.Configuration);

        var app = builder.Build();
        app.UseTavoIdentity();
        app.MapDatabaseApi();
        app.MapIdentityApi();
        app.MapTavoServicesApi();
        return app;
    }
}
