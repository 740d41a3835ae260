namespace Tavo.Server;

/// <summary>Composes the backend: the database, identity and the hosted services in front of it.</summary>
public static class TavoServerApp
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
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
